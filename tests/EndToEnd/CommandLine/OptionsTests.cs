/*
 * Parses argument lists inside the test process and compares the resulting options with a table of
 * expected values, without starting the app. The alias is needed because, inside this namespace,
 * the plain name CommandLine means the namespace and not the class.
 */
using Options = Playwheel.CommandLine;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace EndToEnd.CommandLine;

/// <summary>
/// What the options a family sets once come to, read as the executable reads its arguments; their
/// wrong values are in <see cref="CommandLineTests.Refusals"/>, refused by the executable itself.
/// </summary>
public sealed class OptionsTests
{
    /// <summary>
    /// The defaults are what an empty command line must give, so a row states only what its flags
    /// change. Records compare by value, so a flag that also altered another of these options would
    /// fail its row.
    /// </summary>
    public record Expected(bool FullScreen = false, int Volume = 100, int EffectsVolume = 100, bool Mute = false, string? Language = null, bool Lock = false);

    public static TheoryData<string, string[], Expected> Rows => new()
    {
        { "bare: a window at full volume, no language asked for, no lock", [], new() },
        { "--fullscreen", ["--fullscreen"], new(FullScreen: true) },
        { "--window", ["--window"], new() },
        { "--window after --fullscreen: the last counts", ["--fullscreen", "--window"], new() },
        { "--fullscreen after --window: the last counts", ["--window", "--fullscreen"], new(FullScreen: true) },
        { "--volume 50", ["--volume", "50"], new(Volume: 50) },
        { "--volume 0", ["--volume", "0"], new(Volume: 0) },
        { "the last --volume counts", ["--volume", "20", "--volume", "70"], new(Volume: 70) },
        { "--effects-volume 30, the songs left full", ["--effects-volume", "30"], new(EffectsVolume: 30) },
        { "--mute keeps the volumes for later", ["--volume", "40", "--mute"], new(Volume: 40, Mute: true) },
        { "--lang pt", ["--lang", "pt"], new(Language: "Portuguese") },
        { "--lang en", ["--lang", "en"], new(Language: "English") },
        { "--lang auto", ["--lang", "auto"], new(Language: "Auto") },
        { "--lock", ["--lock"], new(Lock: true) },
        {
            "all together, as a launcher would run it",
            ["--fullscreen", "--lang", "auto", "--lock", "--volume", "60", "--effects-volume", "80", "--mute"],
            new(FullScreen: true, Volume: 60, EffectsVolume: 80, Mute: true, Language: "Auto", Lock: true)
        },
    };

    /// <summary>
    /// The rows also settle repeated flags: "--volume 20 --volume 70" must give 70, not 20 or an
    /// error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_option_sets_what_it_names_and_nothing_else(string name, string[] args, Expected expected)
    {
        var options = Options.Parse(args, _ => null);

        // The language is compared as text, and null stays null, so "none asked for" remains
        // distinct from "Auto".
        Assert.Equal(expected, new Expected(options.FullScreen, options.Volume, options.EffectsVolume, options.Mute, options.Language?.ToString(), options.Lock));
        // The size is not part of Expected and no row passes --size, so the default must hold for
        // every row.
        Assert.True((options.Width, options.Height) == (1334, 750), $"{name}: the window size should stay 1334x750, not {options.Width}x{options.Height}");
    }
}
