using System.Globalization;
using System.Text;
using Engine.Locale;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// The grown-ups' panel, reached through the parental gate: how loud songs and videos are, how
/// loud everything else is, mute, full screen, the close lock and the language on screen. It shows the values as they are
/// when it opens and each change takes effect at once (a sound already playing follows), for this
/// run only: nothing is written anywhere. A line says which options make the choices last, to be
/// added to the command the app is started with. With --log each change is a line ("music volume: 50").
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>The command the package installs, to which the options are added.</summary>
    public const string Command = "playwheel";

    /// <summary>How to keep the choices; {0} is the command line, which shows as it is in every language.</summary>
    [ShownText] public const string KeepLine = "As escolhas valem até fechar o Playwheel. Para mantê-las, abra com:\n{0}";

    /// <summary>The bars the sliders set, 0 to 100, and the labels that show their values.</summary>
    public ProgressBar? musicVolume;
    public ProgressBar? effectsVolume;
    public Label? musicValue;
    public Label? effectsValue;

    public OnOffSwitch? mute;
    public OnOffSwitch? fullScreen;
    public OnOffSwitch? closeLock;

    /// <summary>The language's choices, each name written in its own language.</summary>
    public ChoiceButton? portuguese;
    public ChoiceButton? english;

    /// <summary>The line that tells which options make the choices last.</summary>
    public Label? keepLine;

    protected override void OnCreate()
    {
        var audio = World.Platform.Audio;
        // The values as they are now, shown before the listeners are added, so that showing them
        // changes nothing and logs nothing.
        musicVolume!.Value = Percent(audio.MusicVolume);
        effectsVolume!.Value = Percent(audio.EffectsVolume);
        mute!.Show(audio.Muted);
        fullScreen!.Show(World.Platform.Window.FullScreen);
        closeLock!.Show(CloseLock.IsOn(World));
        ShowLanguage();
        ShowValues();

        musicVolume.OnValueChanged.AddListener(SetMusicVolume);
        effectsVolume.OnValueChanged.AddListener(SetEffectsVolume);
        mute.Changed += SetMuted;
        fullScreen.Changed += SetFullScreen;
        closeLock.Changed += SetCloseLock;
        portuguese!.Chosen += () => SetLanguage(Languages.Portuguese);
        english!.Chosen += () => SetLanguage(Languages.English);
    }

    /// <summary>F11 switches full screen too, while the panel is open: the switch follows.</summary>
    protected override void OnUpdate()
    {
        var on = World.Platform.Window.FullScreen;
        if (on == fullScreen!.IsOn) return;
        fullScreen.Show(on);
        ShowValues();
    }

    /// <summary>Opens the privacy page at once: the panel is behind the gate already. Bound to the panel's privacy button.</summary>
    public void OpenPrivacyPage() => DialogUI.Instance!.OpenPrivacyPage();

    private void SetMusicVolume(float percent)
    {
        World.Platform.Audio.MusicVolume = percent / 100f;
        World.Log.Info(FormattableString.Invariant($"music volume: {percent:0}"));
        ShowValues();
    }

    private void SetEffectsVolume(float percent)
    {
        World.Platform.Audio.EffectsVolume = percent / 100f;
        World.Log.Info(FormattableString.Invariant($"effects volume: {percent:0}"));
        ShowValues();
    }

    private void SetMuted(bool on)
    {
        World.Platform.Audio.Muted = on;
        World.Log.Info($"mute: {(on ? "on" : "off")}");
        ShowValues();
    }

    private void SetFullScreen(bool on)
    {
        World.Platform.Window.FullScreen = on;
        World.Log.Info($"full screen: {(on ? "on" : "off")}");
        ShowValues();
    }

    private void SetCloseLock(bool on)
    {
        CloseLock.Set(World, on);
        ShowValues();
    }

    /// <summary>
    /// Puts the language on screen: every text, this panel's and the gate's included, shows in it
    /// in this frame's drawing, and the main menu's when it opens again. Language.Set says so with
    /// --log ("language: en (...)"). Choosing the one on screen changes nothing; choosing Portuguese
    /// while the texts show as written puts the Portuguese catalogue in use, which turns the gate
    /// Portuguese too.
    /// </summary>
    private void SetLanguage(string name)
    {
        if (World.Language.Current != name) World.Language.Set(name);
        // A catalogue that could not be read leaves the texts as written (its error is logged): shown as such.
        ShowLanguage();
        ShowValues();
    }

    /// <summary>
    /// English while its catalogue is in use; else Portuguese, which the menus and the activities
    /// are written in, so it is what a grown-up sees on them when no language was asked for.
    /// </summary>
    private void ShowLanguage()
    {
        var inEnglish = World.Language.Current == Languages.English;
        english!.Show(inEnglish);
        portuguese!.Show(!inEnglish);
    }

    private void ShowValues()
    {
        musicValue!.Text = PercentText(musicVolume!.Value);
        effectsValue!.Text = PercentText(effectsVolume!.Value);
        keepLine!.SetText(KeepLine, LaunchCommand());
    }

    /// <summary>
    /// The command with the options that start the app as the panel shows it now. One of --fullscreen
    /// and --window always, since the desktop's launcher opens full screen and the last one given
    /// counts; --lang once a language is in use.
    /// </summary>
    public string LaunchCommand()
    {
        var line = new StringBuilder(Command);
        line.Append(fullScreen!.IsOn ? " --fullscreen" : " --window");
        // Only a language put in use: without one the texts show as written, as the app run bare has them.
        var language = World.Language.Current switch
        {
            Languages.Portuguese => "pt",
            Languages.English => "en",
            _ => null,
        };
        if (language is not null) line.Append(" --lang ").Append(language);
        if (musicVolume!.Value != 100) line.Append(CultureInfo.InvariantCulture, $" --volume {musicVolume.Value:0}");
        if (effectsVolume!.Value != 100) line.Append(CultureInfo.InvariantCulture, $" --effects-volume {effectsVolume.Value:0}");
        if (mute!.IsOn) line.Append(" --mute");
        if (closeLock!.IsOn) line.Append(" --lock");
        return line.ToString();
    }

    private static float Percent(float level) => MathF.Round(level * 100);

    private static string PercentText(float percent) => FormattableString.Invariant($"{percent:0}%");
}
