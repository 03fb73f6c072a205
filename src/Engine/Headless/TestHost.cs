using System.Numerics;
using System.Reflection;
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Headless;

/// <summary>
/// Runs a world headless with a fixed clock, for tests: step frames, run until something holds,
/// and move and press the pointer as a user would.
/// </summary>
public sealed class TestHost
{
    public TestHost(string? contentRoot = null, IEnumerable<Assembly>? componentAssemblies = null,
                    bool rethrowErrors = true, bool loadInBackground = false, IEnumerable<string>? tags = null,
                    TextWriter? diagnostics = null, IReadOnlyDictionary<string, string>? appSettings = null,
                    Engine.Media.Video.IVideoDecoder? videoDecoder = null, Platform.IImageDecoder? images = null)
    {
        Platform = new HeadlessPlatform
        {
            Video = videoDecoder ?? new Engine.Media.Video.FfmpegDecoder(),
            Images = images ?? new HeadlessImageDecoder(),
        };
        World = new World(Platform, new WorldSettings
        {
            ContentRoot = contentRoot ?? Path.Combine(Path.GetTempPath(), "playwheel-empty-content"),
            ComponentAssemblies = componentAssemblies?.ToList() ?? [],
            RethrowErrors = rethrowErrors,
            LoadInBackground = loadInBackground,
            RandomSeed = 1234,
            Tags = tags?.ToList() ?? [],
            Diagnostics = diagnostics,
            Errors = TextWriter.Null,
            AppSettings = appSettings ?? new Dictionary<string, string>(),
        });
    }

    public World World { get; }
    public HeadlessPlatform Platform { get; }

    /// <summary>The frame length each step uses unless told otherwise.</summary>
    public float FrameTime { get; set; } = 0.02f;

    /// <summary>Frames run so far.</summary>
    public long Frame => World.Time.Frame;

    /// <summary>Runs a frame of the given real time; the headless sounds' clock moves on by as much first.</summary>
    public void RunFrame(float? dt = null)
    {
        Platform.Audio.Elapse(dt ?? FrameTime);
        World.RunFrame(dt ?? FrameTime);
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds (tested before each frame); fails after the limit.</summary>
    /// <returns>How many frames ran.</returns>
    public int StepUntil(Func<bool> condition, int maxFrames = 1000, string? what = null)
    {
        for (var i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (i < maxFrames) RunFrame();
        }
        throw new TimeoutException($"{what ?? "the condition"} did not hold within {maxFrames} frames");
    }

    /// <summary>An empty scene to build objects in code.</summary>
    public Scene CreateScene(string name = "Test") => World.Scenes.CreateEmpty(name);

    /// <summary>Loads a scene with single loading and runs frames until it is active.</summary>
    public Scene LoadScene(string name, int maxFrames = 100)
    {
        var handle = World.Scenes.Load(name, LoadSceneMode.Single)
            ?? throw new InvalidOperationException($"scene '{name}' is not known");
        // A file read on a worker thread takes real time; give it some between frames.
        StepUntil(() =>
        {
            if (!handle.IsDone && World.Settings.LoadInBackground) Thread.Sleep(5);
            return handle.IsDone;
        }, maxFrames, $"loading '{name}'");
        if (handle.Error is { } error) throw new InvalidOperationException($"scene '{name}' failed to load: {error.Message}", error);
        return handle.Scene!;
    }

    /// <summary>The names of the loaded scenes, in order.</summary>
    public IReadOnlyList<string> LoadedSceneNames => World.Scenes.Loaded.Select(s => s.Name).ToList();

    /// <summary>An object by path in any loaded scene ("Canvas/Panel/Button").</summary>
    public SceneObject? Find(string path)
    {
        foreach (var scene in World.Scenes.Loaded)
            if (scene.Find(path) is { } found) return found;
        return null;
    }

    /// <summary>Moves the pointer (engine coordinates: pixels from the lower left) and runs a frame.</summary>
    public void PointerMove(Vector2 to)
    {
        Platform.Input.PointerPosition = to;
        RunFrame();
    }

    /// <summary>Presses at a point for one frame, then releases for one frame.</summary>
    public void Click(Vector2 at)
    {
        Platform.Input.PointerPosition = at;
        Platform.Input.PointerDown = true;
        RunFrame();
        Platform.Input.PointerDown = false;
        RunFrame();
    }

    /// <summary>Presses a key (a press as the keyboard makes it, with no typed character) and runs a frame.</summary>
    public void PressKey(Engine.Platform.Key key)
    {
        Platform.Input.Queue(Engine.Platform.InputEvent.KeyPress(key));
        RunFrame();
    }

    /// <summary>Presses at one point, moves in steps to another while held, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Platform.Input.PointerPosition = from;
        Platform.Input.PointerDown = true;
        RunFrame();
        for (var i = 1; i <= steps; i++)
        {
            Platform.Input.PointerPosition = Vector2.Lerp(from, to, i / (float)steps);
            RunFrame();
        }
        Platform.Input.PointerDown = false;
        RunFrame();
    }
}
