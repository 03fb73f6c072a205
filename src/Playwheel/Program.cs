using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using App;
using Engine;
using Engine.Media.Video;
using Engine.Platform;
using Engine.Processes;
using Engine.Raylib;
using Engine.Scenes;

namespace Playwheel;

/// <summary>Starts the app: reads the command line, opens the window and runs the frame loop until it closes.</summary>
public static class Program
{
    // Taken as Main is entered (a static constructor runs just before it), for the start-up timeline.
    private static readonly long MainEntered;

    static Program() => MainEntered = Stopwatch.GetTimestamp();

    public static int Main(string[] args)
    {
        // Everything the app writes to its standard streams, the text of files it quotes included,
        // reaches the terminal with its control characters escaped.
        Console.SetOut(TextWriter.Synchronized(new TerminalWriter(Console.Out)));
        Console.SetError(TextWriter.Synchronized(new TerminalWriter(Console.Error)));
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            // One line, the way every error reads; the options are one --help away.
            Console.Error.WriteLine($"Playwheel: {e.Message} (--help lists the options)");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Playwheel {Version}");
            return 0;
        }
        // A grown-up's command, done without a window.
        if (options.AddSong is { } song)
            return new AddSong(new FfmpegDecoder(), new SkiaImageDecoder(), Console.Out, Console.Error)
                .Run(song, FamilySongs.FolderOf(Environment.GetEnvironmentVariable));
        if (StartChecks.Problem(options) is { } problem)
        {
            Console.Error.WriteLine($"Playwheel: {problem}");
            return 2;
        }

        try
        {
            return Run(options);
        }
        catch (InvalidOperationException e) when (e.Source?.StartsWith("Engine.Raylib", StringComparison.Ordinal) == true)
        {
            Console.Error.WriteLine($"Playwheel: {e.Message}");
            return 1;
        }
    }

    /// <summary>The package's icon, beside the executable (Playwheel.csproj copies it there), shown as the window's own.</summary>
    public const string IconFile = "playwheel.svg";

    /// <summary>The version written into the build, without its source hash.</summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    private static int Run(CommandLine options)
    {
        // SIGTERM, SIGINT and SIGHUP (a session or terminal that ends) close the app as its window's
        // close button does, without asking even with the close lock: the loop ends, the scenes
        // unload and their videos end their ffmpeg children. Should a second come while that is
        // under way, the children are ended at once and the signal ends the app.
        var signals = 0;
        void Closing(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref signals) == 1) context.Cancel = true;
            else ChildProcesses.KillAll();
        }
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Closing);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Closing);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Closing);

        var timeline = options.Log ? new StartupTimeline(Console.Out, MainEntered) : null;
        timeline?.Mark("runtime ready", at: MainEntered);
        using var platform = new RaylibPlatform(new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            FullScreen = options.FullScreen,
            UrlOpener = options.Opener ?? "xdg-open",
            Background = AppManifest.EntryColor,
            IconPath = Path.Combine(AppContext.BaseDirectory, IconFile),
        });
        timeline?.Mark("window open");
        // Set before any scene plays a sound, so the first one is heard at the level asked for.
        platform.Audio.MusicVolume = options.Volume / 100f;
        platform.Audio.EffectsVolume = options.EffectsVolume / 100f;
        platform.Audio.Muted = options.Mute;
        // Without its icon the app runs as ever; a package that lost it is worth a line all the same.
        if (platform.Window.IconProblem is { } iconProblem) Console.Error.WriteLine($"Playwheel: {iconProblem}");
        if (timeline is not null) platform.FontLoaded += _ => timeline.Mark("font loaded");
        var appSettings = new Dictionary<string, string>();
        if (options.PrivacyUrl is { } privacy) appSettings["privacy-url"] = privacy;
        // Disposed before the platform: the scenes unload while the window and the sound device are still there.
        using var world = new World(platform, new WorldSettings
        {
            ContentRoot = options.ContentRoot,
            Diagnostics = options.Log ? Console.Out : null,
            Errors = TextWriter.Synchronized(new LinePrefixWriter(Console.Error, "Playwheel: ")),
            ComponentAssemblies = [AppManifest.Assembly],
            Tags = AppManifest.Tags,
            AppSettings = appSettings,
        });
        world.Log.Info($"sound: {platform.AudioStatus}");
        platform.AudioDeviceChanged += line => world.Log.Info($"sound: {line}");
        timeline?.Follow(world, name => name != AppManifest.EntryScene && name != LoadingProgressBar.LoaderScene);
        var frameTimes = options.Log ? new FrameTimeLog(Console.Out) : null;
        if (frameTimes is not null) world.Scenes.SceneActivated += _ => frameTimes.SceneActivated();
        // Before the first scene, so its first frame is in the language asked for; without --lang
        // the texts show as the scenes and the code have them.
        if (options.Language is { } language)
            world.Language.Set(language switch
            {
                ScreenLanguage.Portuguese => Languages.Portuguese,
                ScreenLanguage.English => Languages.English,
                _ => Languages.OfDesktop(Environment.GetEnvironmentVariable),
            });
        // With the lock, the window's close button asks the parental gate first; signals still end the app at once.
        if (options.Lock) CloseLock.Set(world, true);
        // Until the first scene is read, frames show the entry colour the window opened with.
        world.ClearColor = AppManifest.EntryColor;

        var first = options.Scene ?? AppManifest.EntryScene;
        var failures = new SceneFailureWatch(world, first);
        world.Scenes.Load(first, LoadSceneMode.Single);

        var window = platform.Window;
        var screenshotTaken = options.ScreenshotPath is null;
        var firstFrame = true;
        if (!screenshotTaken && options.ScreenshotAt <= 0)
        {
            // At 0 the very first frame is the one saved.
            window.RequestScreenshot(options.ScreenshotPath!);
            screenshotTaken = true;
        }
        while (!world.QuitRequested && Volatile.Read(ref signals) == 0)
        {
            // The time spent opening the window is not game time.
            world.RunFrame(firstFrame ? 0 : window.FrameDelta);
            firstFrame = false;
            timeline?.AfterFrame();
            frameTimes?.AfterFrame(Stopwatch.GetTimestamp(), world.Stats.Frames, world.Scenes.ActiveScene?.Name,
                world.Stats.LastUpdateMilliseconds, world.Stats.LastDrawMilliseconds, world.Stats.LastPresented);
            if (options.Log) LogPresses(world);
            var time = world.Time.Time;
            if (!screenshotTaken && time >= options.ScreenshotAt)
            {
                // Saved while the next frame is drawn, before it is shown.
                window.RequestScreenshot(options.ScreenshotPath!);
                screenshotTaken = true;
            }
            else if (options.QuitAt is { } quitAt && time >= quitAt && !window.ScreenshotPending)
            {
                break;
            }
        }

        if (options.Log)
            Console.WriteLine(FormattableString.Invariant(
                $"frames: {world.Stats.Frames}, update {world.Stats.MeanUpdateMilliseconds:0.000} ms, draw {world.Stats.MeanDrawMilliseconds:0.000} ms, present {world.Stats.MeanPresentMilliseconds:0.000} ms (means per frame)"));
        if (options.Log)
            Console.WriteLine(FormattableString.Invariant(
                $"frame intervals: median {world.Stats.IntervalPercentile(0.5):0.00} ms, p95 {world.Stats.IntervalPercentile(0.95):0.00} ms, p99 {world.Stats.IntervalPercentile(0.99):0.00} ms, max {world.Stats.MaxIntervalMilliseconds:0.00} ms; {world.Stats.PresentedFrames} of {world.Stats.Frames} frames presented"));
        return failures.AnyFailed ? 2 : 0;
    }

    /// <summary>With --log, each press and release of the pointer and each key pressed, as the backend delivered them, with the frame.</summary>
    private static void LogPresses(World world)
    {
        var events = world.InputEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Keys by name only: what is typed (a gate's answer) never reaches the log.
            if (e.Kind == InputEventKind.KeyDown) Console.WriteLine($"key {e.Key} (frame {world.Stats.Frames})");
            if (e.Kind is not (InputEventKind.PointerDown or InputEventKind.PointerUp)) continue;
            Console.WriteLine(FormattableString.Invariant(
                $"pointer {(e.Kind == InputEventKind.PointerDown ? "down" : "up")} at {e.Position.X:0},{e.Position.Y:0} (frame {world.Stats.Frames})"));
        }
    }
}
