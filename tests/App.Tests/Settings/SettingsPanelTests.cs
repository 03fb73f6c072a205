/*
 * Drives the settings panel with taps and drags, and checks each control against the engine state
 * it sets, the log lines it writes and the command line it suggests for keeping the choices. The
 * nested Panel wraps a ShippedScreen opened on the settings scene and gives short access to its
 * rows by path. State that must exist before the panel opens is passed in as a callback, which
 * lets the tests tell values merely shown from values the panel has set itself.
 */
using System.Numerics;
using App;
using App.Tests.Gate;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests.Settings;

/// <summary>The shipped settings panel: what it shows when it opens, and what each control sets in the engine at once.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class SettingsPanelTests
{
    private sealed class Panel
    {
        /// <summary>
        /// Handed to the screen as its log, so the tests can read back what was written.
        /// </summary>
        public readonly StringWriter Log = new();
        public readonly ShippedScreen Screen;

        /// <summary>
        /// The callback receives the host to prepare sound, window, lock or language before the
        /// panel shows them.
        /// </summary>
        public Panel(Action<Engine.Headless.TestHost>? before = null, int width = 1334, int height = 750) =>
            Screen = new ShippedScreen("Ajustes", width, height, before, Log);

        public Engine.Headless.HeadlessPlatform Platform => Screen.Host.Platform;
        /// <summary>
        /// Paths are relative to the card. A wrong path gives null here and fails at the first use
        /// of the result.
        /// </summary>
        public SceneObject Find(string path) => Screen.Host.Find($"Canvas/Cartao/{path}")!;
        public string Text(string path) => Find(path).GetComponent<Label>()!.Text;
        /// <summary>
        /// The text as it appears in the current language, where Text gives the one before
        /// translation.
        /// </summary>
        public string Shown(string path) => Find(path).GetComponent<Label>()!.ShownText;
        public bool IsChosen(string language) => Find($"Idioma/{language}").GetComponent<ChoiceButton>()!.IsChosen;
        /// <summary>
        /// What was really drawn, which also proves that a text was visible and not merely set on a
        /// label.
        /// </summary>
        public IReadOnlyList<string> Drawn() => [.. Platform.Graphics.Draws.Where(d => d.Kind == Engine.Headless.DrawKind.Text).Select(d => d.Text!)];
        public bool IsOn(string row) => Find($"{row}/Interruptor").GetComponent<OnOffSwitch>()!.IsOn;
        public void Tap(string path) => Screen.Tap(Find(path));
        /// <summary>
        /// The label holds a sentence, a line break and then the command; the last piece is the
        /// command alone.
        /// </summary>
        public string KeepLine => Text("Manter").Split('\n')[^1];
        /// <summary>
        /// Filters the whole log since the panel was made, in order, so the last entry is the
        /// latest change.
        /// </summary>
        public string[] Lines(string start) => Log.ToString().Split('\n').Where(l => l.StartsWith(start, StringComparison.Ordinal)).ToArray();

        /// <summary>A press on the bar's track at a fraction of its width, as drawn.</summary>
        public void TapBar(string row, float fraction)
        {
            // Uses the drawn rectangle, so the press is right at any window size: a bar starting
            // at 100 and 400 wide, pressed at 0.25, is clicked at 200.
            var bar = Screen.Drawn(Find($"{row}/Barra"));
            Screen.Host.Click(new Vector2(bar.X + bar.Width * fraction, bar.Center.Y));
        }
    }

    /// <summary>
    /// All values differ from the defaults, so a control that ignored the engine's state would be
    /// caught.
    /// </summary>
    [Fact]
    public void Opened_it_shows_the_values_as_they_are_and_says_which_options_keep_them_without_changing_or_logging_anything()
    {
        var panel = new Panel(host =>
        {
            host.Platform.Audio.MusicVolume = 0.4f;
            host.Platform.Audio.EffectsVolume = 0.75f;
            host.Platform.Audio.Muted = true;
            host.Platform.Window.FullScreen = true;
            CloseLock.Set(host.World, true);
        });

        // The bars run to 100 where the engine's levels run to 1, so 0.4 shows as 40.
        Assert.Equal((40f, 75f), (panel.Find("Musicas/Barra").GetComponent<ProgressBar>()!.Value, panel.Find("Efeitos/Barra").GetComponent<ProgressBar>()!.Value));
        Assert.Equal(("40%", "75%"), (panel.Text("Musicas/Valor"), panel.Text("Efeitos/Valor")));
        Assert.True(panel.IsOn("SemSom") && panel.IsOn("TelaCheia") && panel.IsOn("Trava"));
        Assert.Equal("playwheel --fullscreen --volume 40 --effects-volume 75 --mute --lock", panel.KeepLine);
        Assert.Equal((0.4f, 0.75f), (panel.Platform.Audio.MusicVolume, panel.Platform.Audio.EffectsVolume));
        // Showing a value on a bar or switch must not count as a change by the user, which would
        // write one of these lines.
        Assert.Empty(panel.Lines("music volume:").Concat(panel.Lines("effects volume:")).Concat(panel.Lines("mute:")));
    }

    [Fact]
    public void At_the_defaults_every_switch_is_off_the_bars_are_full_and_the_line_keeps_the_window()
    {
        var panel = new Panel();

        Assert.Equal(("100%", "100%"), (panel.Text("Musicas/Valor"), panel.Text("Efeitos/Valor")));
        Assert.False(panel.IsOn("SemSom") || panel.IsOn("TelaCheia") || panel.IsOn("Trava"));
        // Levels at 100% and switches that are off add no option; the window mode is still spelled
        // out.
        Assert.Equal("playwheel --window", panel.KeepLine);
    }

    [Fact]
    public void The_sliders_set_the_two_levels_at_once_and_each_change_is_logged()
    {
        var panel = new Panel();
        var audio = panel.Platform.Audio;

        panel.TapBar("Musicas", 0.5f);
        Assert.Equal(0.5f, audio.MusicVolume);
        // The two levels are independent: moving the songs' bar leaves the effects at full.
        Assert.Equal(1f, audio.EffectsVolume);
        panel.TapBar("Efeitos", 0.25f);
        Assert.Equal(0.25f, audio.EffectsVolume);

        // A drag to the far left, beyond the bar, silences the songs.
        var bar = panel.Screen.Drawn(panel.Find("Musicas/Barra"));
        // Ends at the window's left edge, outside the bar, so the level has to stop at 0 and not
        // go below.
        panel.Screen.Host.Drag(bar.Center, new Vector2(0, bar.Center.Y));
        Assert.Equal(0f, audio.MusicVolume);

        Assert.Equal(("0%", "25%"), (panel.Text("Musicas/Valor"), panel.Text("Efeitos/Valor")));
        Assert.Equal("playwheel --window --volume 0 --effects-volume 25", panel.KeepLine);
        // The first line comes from the press and the last from the end of the drag. The lines
        // between are left open, since a drag may pass through other levels; the effects bar was
        // pressed once, so its list is compared whole.
        Assert.Equal("music volume: 50", panel.Lines("music volume:")[0]);
        Assert.Equal("music volume: 0", panel.Lines("music volume:")[^1]);
        Assert.Equal(["effects volume: 25"], panel.Lines("effects volume:"));
    }

    [Fact]
    public void The_switches_set_mute_full_screen_and_the_close_lock_and_a_second_tap_undoes_each()
    {
        var panel = new Panel();
        var world = panel.Screen.Host.World;

        panel.Tap("SemSom/Interruptor");
        panel.Tap("TelaCheia/Interruptor");
        panel.Tap("Trava/Interruptor");

        Assert.True(panel.Platform.Audio.Muted);
        Assert.True(panel.Platform.Window.FullScreen);
        Assert.True(CloseLock.IsOn(world));
        Assert.Equal("playwheel --fullscreen --mute --lock", panel.KeepLine);
        // These exact lists hold only before the second round of taps, which switches each setting
        // again.
        Assert.Equal(["mute: on"], panel.Lines("mute:"));
        Assert.Equal(["full screen: on"], panel.Lines("full screen:"));
        Assert.Equal(["close lock: on"], panel.Lines("close lock:"));

        // The lock is on at once: the close button now asks, on the panel's own gate.
        panel.Platform.Window.RequestClose();
        panel.Screen.Host.RunFrame();
        Assert.True(panel.Screen.Ui.IsActive);
        // The question must come from the gate in the settings scene itself, not from one
        // belonging to another scene.
        Assert.Same(panel.Screen.Host.World.Scenes.ActiveScene, panel.Screen.Ui.SceneObject.Scene);
        // While the gate is asking, the request to close has not yet been granted.
        Assert.False(world.QuitRequested);
        // The gate has to be gone, and a frame run, before the switches beneath can be tapped
        // again.
        panel.Screen.Ui.Hide();
        panel.Screen.Host.RunFrame();

        panel.Tap("SemSom/Interruptor");
        panel.Tap("TelaCheia/Interruptor");
        panel.Tap("Trava/Interruptor");
        Assert.False(panel.Platform.Audio.Muted || panel.Platform.Window.FullScreen || CloseLock.IsOn(world));
        Assert.Equal("playwheel --window", panel.KeepLine);
    }

    [Fact]
    public void Full_screen_switched_elsewhere_shows_on_its_switch_in_the_next_frame()
    {
        var panel = new Panel();

        // Set on the window directly, bypassing the switch, so the panel has to notice the change
        // by itself.
        panel.Platform.Window.FullScreen = true;   // F11
        panel.Screen.Host.RunFrame();

        Assert.True(panel.IsOn("TelaCheia"));
        Assert.Equal("playwheel --fullscreen", panel.KeepLine);
        // The switch only follows a change made elsewhere; it does not log it as its own.
        Assert.Empty(panel.Lines("full screen:"));
    }

    [Theory]
    // language put in use before the panel opens, the choice it shows, what the command line adds
    [InlineData(null, "Portugues", "")]
    [InlineData("pt_BR", "Portugues", " --lang pt")]
    [InlineData("en", "Ingles", " --lang en")]
    public void Opened_the_language_row_shows_the_language_on_screen_and_Portuguese_for_the_texts_as_written(string? language, string chosen, string option)
    {
        // The assertion inside the callback makes sure the language was accepted, null included,
        // before the panel opens.
        var panel = new Panel(host => Assert.True(host.World.Language.Set(language)));

        Assert.True(panel.IsChosen(chosen));
        Assert.False(panel.IsChosen(chosen == "Ingles" ? "Portugues" : "Ingles"));
        // With no language set, Portuguese is shown as chosen but no option is added; pt_BR is
        // shortened to pt in the command.
        Assert.Equal("playwheel --window" + option, panel.KeepLine);
        // Opening it sets nothing: only the line of the language put in use before.
        Assert.Equal(language is null ? 0 : 1, panel.Lines("language:").Length);
        // Still pt_BR where that was set: showing the Portuguese choice does not replace it with
        // the plain code.
        Assert.Equal(language, panel.Screen.Host.World.Language.Current);
    }

    [Fact]
    public void Choosing_a_language_puts_every_text_in_it_in_the_same_frame_and_the_command_line_keeps_it()
    {
        var panel = new Panel();
        var world = panel.Screen.Host.World;

        // The tap alone must be enough: no further frame is run before the drawn texts are read.
        panel.Tap("Idioma/Ingles");
        Assert.Equal(Languages.English, world.Language.Current);
        Assert.True(panel.IsChosen("Ingles") && !panel.IsChosen("Portugues"));
        // The frame of the tap drew the panel in English: its title, its rows, the keep line's lead-in.
        var drawn = panel.Drawn();
        Assert.Contains("Settings", drawn);
        Assert.Contains("Language", drawn);
        Assert.Contains("BACK", drawn);
        Assert.DoesNotContain("Ajustes", drawn);
        // The command is not translated; the sentence before it is.
        Assert.Equal("These choices last until Playwheel closes. To keep them, start it with:\nplaywheel --window --lang en", panel.Shown("Manter"));
        // Each language keeps its own name whichever is in use, so a reader can find theirs.
        Assert.Equal(["Português", "English"], new[] { panel.Shown("Idioma/Portugues/Rotulo"), panel.Shown("Idioma/Ingles/Rotulo") });
        // Only the start is compared, as the line goes on after the code.
        Assert.StartsWith("language: en ", Assert.Single(panel.Lines("language:")));

        // Portuguese by its catalogue: the gate, English as written, now speaks Portuguese too.
        panel.Tap("Idioma/Portugues");
        Assert.Equal(Languages.Portuguese, world.Language.Current);
        Assert.True(panel.IsChosen("Portugues") && !panel.IsChosen("Ingles"));
        Assert.Contains("Ajustes", panel.Drawn());
        // Choosing Portuguese is not the same as having no language set: the option now appears,
        // though both show the same choice.
        Assert.Equal("playwheel --window --lang pt", panel.KeepLine);
        // Brings up the gate, whose text is drawn only while it is showing.
        panel.Screen.Show();
        Assert.Contains("Peça ajuda aos seus pais", panel.Drawn());
        panel.Screen.Ui.Hide();
        panel.Screen.Host.RunFrame();

        // The language on screen chosen again changes nothing and says nothing.
        panel.Tap("Idioma/Portugues");
        // Two lines in all, one for English and one for Portuguese; the repeated tap adds none.
        Assert.Equal(2, panel.Lines("language:").Length);
        Assert.Equal(Languages.Portuguese, world.Language.Current);
    }

    [Fact]
    public void The_privacy_button_opens_the_page_without_asking_again_and_back_goes_to_the_main_menu()
    {
        var panel = new Panel();

        panel.Tap("Privacidade");
        // The gate was already passed to reach this panel, so the page opens at the first tap.
        Assert.False(panel.Screen.Ui.IsActive);
        var opened = Assert.Single(panel.Platform.Urls.Opened);
        // Only the end of the address is compared, because its beginning depends on where the
        // content lies.
        Assert.EndsWith("/Cenas/Abertura/Privacidade.html", opened);

        panel.Tap("Voltar");
        panel.Screen.Host.StepUntil(() => panel.Screen.Host.LoadedSceneNames.SequenceEqual(["Menu Principal"]), 50, "the main menu to open");
    }

    /// <summary>
    /// The last value says whether the wide layout is expected; at 1000 × 1000 a square window
    /// still counts as wide.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, true)]
    [InlineData(750, 1334, false)]
    [InlineData(600, 1200, false)]
    [InlineData(1000, 1000, true)]
    [InlineData(2560, 1080, true)]
    [InlineData(320, 180, true)]
    public void At_every_window_shape_the_whole_card_is_inside_the_window(int width, int height, bool twoColumns)
    {
        var panel = new Panel(width: width, height: height);

        var card = panel.Screen.Drawn(panel.Screen.Host.Find("Canvas/Cartao")!);
        // The window's origin is a corner at 0, so these four comparisons cover its four sides.
        Assert.True(card.X >= 0 && card.Y >= 0 && card.XMax <= width && card.YMax <= height, $"{width}x{height}: the card is drawn at {card}");
        Assert.Equal(twoColumns, panel.Screen.Host.Find("Canvas/Cartao")!.GetComponent<ShapeLayout>()!.IsWide);
        // Each row is held against the card, not the window; with the check above, that places it
        // inside the window too.
        foreach (var row in new[] { "Titulo", "Musicas", "Efeitos", "SemSom", "TelaCheia", "Trava", "Idioma", "Privacidade", "Voltar", "Manter" })
        {
            var drawn = panel.Screen.Drawn(panel.Find(row));
            Assert.True(drawn.X >= card.X && drawn.Y >= card.Y && drawn.XMax <= card.XMax && drawn.YMax <= card.YMax,
                $"{width}x{height}: {row} at {drawn}, outside the card at {card}");
        }
    }
}
