/*
 * Turns the arguments and a few environment variables into one immutable record of options, or
 * throws a FormatException whose message Main prints before it returns 2. Parse seeds the record
 * from the environment, then walks the arguments from left to right, replacing the record with a
 * changed copy for each option. Small converters refuse a single bad value on the spot, while
 * rules about options in combination wait for Checked, which runs last and relies on the list of
 * option names gathered on the way. No file is opened here: paths are at most made absolute, and
 * whether they exist is left to later code.
 */
using System.Globalization;

namespace Playwheel;

/// <summary>The executable's options, read from its arguments.</summary>
internal sealed record CommandLine
{
    /// <summary>
    /// The text is a plain constant with nothing filled in, so its numbers (1334x750, 7680x4320,
    /// the volumes' 100, the 1 second of --at) are copies. Change them together with the property
    /// defaults and limits below, and add a line for each new case in Parse.
    /// </summary>
    public const string Usage = """
        Usage: Playwheel [options]

          --scene NAME          start in that scene, skipping the entry scene and the loader
          --size WxH            window size in pixels (default 1334x750, at most 7680x4320)
          --fullscreen          open full screen (F11 switches at any time)
          --window              open as a window (the default); of --window and --fullscreen
                                the one given last counts
          --volume N            how loud songs and videos are, 0 to 100 (default 100)
          --effects-volume N    how loud everything else is (effects, button sounds), 0 to 100
                                (default 100)
          --mute                start with every sound muted
          --lang LANG           the language on screen: pt (Portuguese, Brazil), en (English) or
                                auto, the desktop's (the first of LANGUAGE, LC_ALL, LC_MESSAGES
                                and LANG that is set: Portuguese for pt*, else English); without
                                it the menus speak Portuguese and the parental gate English
          --lock                the window's close button asks a grown-up first (the sum of the
                                parental gate); signals still close it
          --log                 print engine diagnostics, such as "scene active: NAME"
          --screenshot PATH     save a PNG of the window (PATH ends in .png; a relative PATH is
                                taken from the current folder) ...
          --at SECONDS          ... once this much game time has passed (default 1; before --quit-at)
          --quit-at SECONDS     close after this much game time
          --privacy-url URL     the page the parental gate opens (also PLAYWHEEL_PRIVACY_URL;
                                default: the privacy page that ships with the app)
          --opener PROGRAM      the program that opens it, given the address as its one argument
                                (also PLAYWHEEL_OPENER; default xdg-open)
          --help                show this text
          --version             show the version

        Usage: Playwheel --add-song VIDEO [--subtitles FILE] [--karaoke VIDEO] [--poster IMAGE]
                                          [--name NAME]

          --add-song VIDEO      copy a song of the family's into the songs folder,
                                $XDG_DATA_HOME/playwheel/songs (~/.local/share/playwheel/songs
                                when XDG_DATA_HOME is not set), where the song menu finds it; no
                                window opens. VIDEO is a .mp4, .mkv, .webm or .mov file ...
          --subtitles FILE      ... its words, an .srt file with at least one cue that can be read
          --karaoke VIDEO       ... its karaoke video, the song without the singing voice
          --poster IMAGE        ... the picture on its tile, a .png or .jpg (.jpeg) file
          --name NAME           ... the name it shows under (default: VIDEO's file name without
                                its extension); a song of that name already there is never
                                replaced: give another name, or remove the old song's files
          Each file is checked before anything is copied: it is there, readable, of the right kind
          and plays (or reads, or shows). Then the files are copied in as NAME.mp4, NAME.srt,
          NAME.karaoke.mp4, NAME.png and so on, the video last, so the menu never sees a song half
          copied. This is the one thing the app writes into that folder.

        Exits with 0; with 2 when the command line is wrong, a scene could not be loaded or a song
        could not be added (why is on standard error); with 1 when no window could be opened.
        """;

    /// <summary>
    /// Lets the end-to-end tests run the app on a copy of its content in which they break a file; not
    /// for users, so --help does not name it.
    /// </summary>
    public const string ContentVariable = "PLAYWHEEL_CONTENT";

    /// <summary>
    /// Both maxima are inclusive, and WithSize uses them for its test and its message. The minima,
    /// 320 and 180, are written out there.
    /// </summary>
    public const int MaxWidth = 7680;
    public const int MaxHeight = 4320;

    /// <summary>
    /// Null makes Run start with the manifest's entry scene.
    /// </summary>
    public string? Scene { get; init; }
    public int Width { get; init; } = 1334;
    public int Height { get; init; } = 750;
    public bool FullScreen { get; init; }

    /// <summary>0 to 100: songs and videos.</summary>
    public int Volume { get; init; } = 100;

    /// <summary>0 to 100: every other sound.</summary>
    public int EffectsVolume { get; init; } = 100;

    public bool Mute { get; init; }

    /// <summary>The language asked for; null when none was, and the texts show as the scenes and the code have them.</summary>
    public ScreenLanguage? Language { get; init; }

    public bool Lock { get; init; }
    public bool Log { get; init; }

    /// <summary>A full path, a relative one having been taken from the current folder.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Seconds of game time, used only when ScreenshotPath is set. At 0 Run requests the picture
    /// before its loop starts, so the very first frame is saved.
    /// </summary>
    public double ScreenshotAt { get; init; } = 1;

    /// <summary>True when --at was given rather than left at its default.</summary>
    private bool AtGiven { get; init; }

    /// <summary>
    /// Null means no time limit. Run puts the exit off while a requested screenshot is still
    /// pending.
    /// </summary>
    public double? QuitAt { get; init; }
    public string? PrivacyUrl { get; init; }
    /// <summary>
    /// Null when neither the option nor the variable names a program; Run then falls back to
    /// xdg-open.
    /// </summary>
    public string? Opener { get; init; }
    /// <summary>
    /// Main looks at this before Version, so with both given only the help is shown.
    /// </summary>
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>The song --add-song copies in, as given; null when the app is to open its window.</summary>
    public SongToAdd? AddSong { get; init; }

    /// <summary>Each option given, for the check that --add-song's go with it alone.</summary>
    private IReadOnlyList<string> Given { get; init; } = [];

    /// <summary>The folder scene files and assets are read from: beside the binaries, unless the tests say otherwise.</summary>
    public string ContentRoot { get; init; } = AppContext.BaseDirectory;

    /// <exception cref="FormatException">an unknown option, an option without its value or with a wrong one, or options that do not go together</exception>
    public static CommandLine Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        // A caller can pass its own lookup to parse without depending on the process's real
        // variables.
        environment ??= Environment.GetEnvironmentVariable;
        // The environment goes in first so that an option given later overwrites it: --opener wins
        // over PLAYWHEEL_OPENER. ContentRoot has a variable but no option, and is made absolute
        // here, against the folder that is current at parse time.
        var options = new CommandLine
        {
            PrivacyUrl = NonEmpty(environment("PLAYWHEEL_PRIVACY_URL")),
            Opener = NonEmpty(environment("PLAYWHEEL_OPENER")),
            ContentRoot = NonEmpty(environment(ContentVariable)) is { } content ? Path.GetFullPath(content) : AppContext.BaseDirectory,
        };
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves the loop's own index on, so the value is not read again as an option: in
            // "--size 800x600 --mute", i goes from 0 to 1 here and the loop then takes it to 2.
            // Whatever follows is taken as the value, even if it starts with dashes. Call it once
            // per option at most.
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value");
            // Names match exactly and with case, so "--size=800x600" is an unknown option. Since
            // each case overwrites the property, the last of a repeated option counts. The song
            // options may come in any order: whichever is first creates the SongToAdd and the
            // others add to it.
            options = arg switch
            {
                "--scene" => options with { Scene = Value() },
                "--size" => WithSize(options, Value()),
                // The last of the two counts, so a launcher's --fullscreen can be undone by adding --window.
                "--fullscreen" => options with { FullScreen = true },
                "--window" => options with { FullScreen = false },
                "--volume" => options with { Volume = Percent(arg, Value()) },
                "--effects-volume" => options with { EffectsVolume = Percent(arg, Value()) },
                "--mute" => options with { Mute = true },
                "--lang" => options with { Language = LanguageNamed(Value()) },
                "--lock" => options with { Lock = true },
                "--log" => options with { Log = true },
                "--screenshot" => options with { ScreenshotPath = PngPath(Value()) },
                "--at" => options with { ScreenshotAt = Seconds(arg, Value()), AtGiven = true },
                "--quit-at" => options with { QuitAt = Seconds(arg, Value()) },
                "--privacy-url" => options with { PrivacyUrl = Value() },
                "--opener" => options with { Opener = Value() },
                "--help" or "-h" => options with { Help = true },
                "--version" => options with { Version = true },
                "--add-song" => options with { AddSong = (options.AddSong ?? new SongToAdd()) with { Video = Value() } },
                "--subtitles" => options with { AddSong = (options.AddSong ?? new SongToAdd()) with { Subtitles = Value() } },
                "--karaoke" => options with { AddSong = (options.AddSong ?? new SongToAdd()) with { Karaoke = Value() } },
                "--poster" => options with { AddSong = (options.AddSong ?? new SongToAdd()) with { Poster = Value() } },
                "--name" => options with { AddSong = (options.AddSong ?? new SongToAdd()) with { Name = Value() } },
                _ => throw new FormatException($"unknown option '{arg}'"),
            };
            // Records the name only, never the value; arg still holds the option although Value
            // may have moved the index.
            options = options with { Given = [.. options.Given, arg] };
        }
        return Checked(options);
    }

    /// <summary>
    /// Must list every option that fills AddSong in Parse. One left out would be refused beside
    /// --add-song, and given alone would make First in Checked throw an InvalidOperationException,
    /// which Main does not catch around Parse.
    /// </summary>
    private static readonly string[] SongOptions = ["--add-song", "--subtitles", "--karaoke", "--poster", "--name"];

    private static CommandLine Checked(CommandLine options)
    {
        // AddSong is set as soon as any song option is seen, not just --add-song. Help and version
        // skip these checks because Main answers them before it would add a song.
        if (options.AddSong is { } song && !options.Help && !options.Version)
        {
            // "--name Foo" alone ends here and is named in the message. First finds a match
            // because only a song option can have set AddSong.
            if (song.Video is null)
                throw new FormatException($"{options.Given.First(SongOptions.Contains)} goes with --add-song VIDEO");
            // Looks at what was typed, so a variable such as PLAYWHEEL_OPENER does not stand in
            // the way.
            if (options.Given.FirstOrDefault(arg => !SongOptions.Contains(arg)) is { } other)
                throw new FormatException($"--add-song opens no window and goes alone with --subtitles, --karaoke, --poster and --name, found {other}");
            // Only song options are left by now. Elsewhere a repeat simply overrides; here it is
            // refused, so that a second video is not silently dropped.
            if (options.Given.GroupBy(arg => arg).FirstOrDefault(g => g.Count() > 1) is { } twice)
                throw new FormatException($"--add-song adds one song: {twice.Key} was given twice");
        }
        // AtGiven is needed because a typed "--at 1" leaves the same ScreenshotAt as the default.
        if (options.AtGiven && options.ScreenshotPath is null)
            throw new FormatException("--at says when to take the screenshot: it needs --screenshot PATH");
        // Equal times are refused too: "--screenshot a.png --quit-at 1" fails against the default
        // of 1, and the message says where that 1 came from.
        if (options.ScreenshotPath is not null && options.QuitAt is { } quitAt && options.ScreenshotAt >= quitAt)
            throw new FormatException(FormattableString.Invariant(
                $"the screenshot at {options.ScreenshotAt} s{(options.AtGiven ? "" : " (the default of --at)")} must come before --quit-at {quitAt} s"));
        return options;
    }

    /// <summary>
    /// The length test refuses a bare ".png", which has no name before the ending; "shot.PNG"
    /// passes.
    /// </summary>
    private static string PngPath(string text) =>
        text.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && text.Length > ".png".Length
            ? Path.GetFullPath(text)
            : throw new FormatException($"--screenshot saves a PNG: give a path that ends in .png, found '{text}'");

    /// <summary>
    /// A variable that is set but blank counts as not set; other text is returned untrimmed.
    /// </summary>
    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    private static CommandLine WithSize(CommandLine options, string text)
    {
        var parts = text.Split('x', 'X');
        // NumberStyles.None admits digits alone, so signs, spaces and separators fail, as does a
        // number too big for an int. "800x600x2" splits into three parts and is refused.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 320 and <= MaxWidth && h is >= 180 and <= MaxHeight)
            return options with { Width = w, Height = h };
        throw new FormatException($"--size expects WIDTHxHEIGHT such as 1334x750, from 320x180 to {MaxWidth}x{MaxHeight}, found '{text}'");
    }

    /// <summary>
    /// No lower bound is tested because a minus sign already fails to parse: "100" passes, "101",
    /// "-5" and "50%" do not.
    /// </summary>
    private static int Percent(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 100
            ? n
            : throw new FormatException($"{option} expects a whole number from 0 to 100, found '{text}'");

    private static ScreenLanguage LanguageNamed(string text) => text switch
    {
        "pt" => ScreenLanguage.Portuguese,
        "en" => ScreenLanguage.English,
        "auto" => ScreenLanguage.Auto,
        _ => throw new FormatException($"--lang expects pt, en or auto, found '{text}'"),
    };

    /// <summary>
    /// Fractions and exponents are accepted with a point whatever the locale: "1.5" is 1.5 and
    /// "2e1" is 20, but "1,5" is refused. NaN fails the comparison with 0, and infinity fails
    /// IsFinite.
    /// </summary>
    private static double Seconds(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? s
            : throw new FormatException($"{option} expects a number of seconds, found '{text}'");
}

/// <summary>What --add-song was given: paths as typed (taken from the current folder) and the name, if one was.</summary>
internal sealed record SongToAdd
{
    /// <summary>
    /// Can be null while parsing, when another song option came first. After Parse it is null only
    /// if help or version was asked for as well.
    /// </summary>
    public string? Video { get; init; }
    public string? Subtitles { get; init; }
    public string? Karaoke { get; init; }
    public string? Poster { get; init; }
    public string? Name { get; init; }
}

/// <summary>The language of --lang: one of the two the app speaks, or the desktop's.</summary>
internal enum ScreenLanguage
{
    /// <summary>
    /// This is the enum's zero value, so CommandLine keeps Language nullable to tell "not asked
    /// for" from Portuguese.
    /// </summary>
    Portuguese,
    English,
    /// <summary>Whichever the desktop's locale names.</summary>
    Auto,
}
