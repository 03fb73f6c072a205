using System.Globalization;

namespace Playwheel;

/// <summary>The executable's options, read from its arguments.</summary>
internal sealed record CommandLine
{
    public const string Usage = """
        Usage: Playwheel [options]

          --scene NAME          start in that scene, skipping the entry scene and the loader
          --size WxH            window size in pixels (default 1334x750)
          --fullscreen          open full screen (F11 switches at any time)
          --log                 print engine diagnostics, such as "scene active: NAME"
          --screenshot PATH     save a PNG of the window ...
          --at SECONDS          ... once this much game time has passed (default 1)
          --quit-at SECONDS     close after this much game time
          --privacy-url URL     the page the parental gate opens (also PLAYWHEEL_PRIVACY_URL;
                                default: the privacy page that ships with the app)
          --opener PROGRAM      the program that opens it, given the address as its one argument
                                (also PLAYWHEEL_OPENER; default xdg-open)
          --help                show this text
          --version             show the version
        """;

    public string? Scene { get; init; }
    public int Width { get; init; } = 1334;
    public int Height { get; init; } = 750;
    public bool FullScreen { get; init; }
    public bool Log { get; init; }
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAt { get; init; } = 1;
    public double? QuitAt { get; init; }
    public string? PrivacyUrl { get; init; }
    public string? Opener { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <exception cref="FormatException">an unknown option, or an option without its value</exception>
    public static CommandLine Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var options = new CommandLine
        {
            PrivacyUrl = NonEmpty(environment("PLAYWHEEL_PRIVACY_URL")),
            Opener = NonEmpty(environment("PLAYWHEEL_OPENER")),
        };
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value");
            options = arg switch
            {
                "--scene" => options with { Scene = Value() },
                "--size" => WithSize(options, Value()),
                "--fullscreen" => options with { FullScreen = true },
                "--log" => options with { Log = true },
                "--screenshot" => options with { ScreenshotPath = Value() },
                "--at" => options with { ScreenshotAt = Seconds(arg, Value()) },
                "--quit-at" => options with { QuitAt = Seconds(arg, Value()) },
                "--privacy-url" => options with { PrivacyUrl = Value() },
                "--opener" => options with { Opener = Value() },
                "--help" or "-h" => options with { Help = true },
                "--version" => options with { Version = true },
                _ => throw new FormatException($"unknown option '{arg}'"),
            };
        }
        return options;
    }

    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    private static CommandLine WithSize(CommandLine options, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 320 and <= 16384 && h is >= 180 and <= 16384)
            return options with { Width = w, Height = h };
        throw new FormatException($"--size expects WIDTHxHEIGHT such as 1334x750 (at least 320x180), found '{text}'");
    }

    private static double Seconds(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? s
            : throw new FormatException($"{option} expects a number of seconds, found '{text}'");
}
