using EndToEnd.Activities;

namespace EndToEnd.Harness;

/// <summary>
/// Where the grown-ups' things are in a 1334 × 750 window, as the scenes place them: the main
/// menu's gear, and the settings panel's controls in their two columns.
/// </summary>
internal static class PanelScreen
{
    public static readonly (int X, int Y) Gear = Placed.At("Menu Principal", "Canvas/Ajustes");

    // The middle of the music slider's bar is half volume.
    public static readonly (int X, int Y) MusicAtHalf = Placed.At("Ajustes", "Canvas/Cartao/Musicas/Barra");
    public static readonly (int X, int Y) MuteSwitch = Placed.At("Ajustes", "Canvas/Cartao/SemSom/Interruptor");
    public static readonly (int X, int Y) Portuguese = Placed.At("Ajustes", "Canvas/Cartao/Idioma/Portugues");
    public static readonly (int X, int Y) English = Placed.At("Ajustes", "Canvas/Cartao/Idioma/Ingles");
    public static readonly (int X, int Y) SongsFolder = Placed.At("Ajustes", "Canvas/Cartao/Pasta");
    public static readonly (int X, int Y) Privacy = Placed.At("Ajustes", "Canvas/Cartao/Privacidade");
    public static readonly (int X, int Y) Back = Placed.At("Ajustes", "Canvas/Cartao/Voltar");

    /// <summary>
    /// From the still main menu: the gear, the gate's sum answered on its pad, and the panel on
    /// screen and still. <paramref name="dialogsBefore"/> is how many dialogs the run has shown already.
    /// </summary>
    public static void OpenThroughGate(RoadDriver app, int dialogsBefore = 0)
    {
        app.Tap(Gear);
        app.WaitFor("dialog shown: ", dialogsBefore + 1);
        app.Sleep(1);
        GateDialog.AnswerOnPad(app, GateDialog.LastSumOf(app));
        app.WaitFor("scene active: Ajustes");
        app.WaitForStill(ActivityRoads.Whole, RoadDriver.StepTimeout, _ => true, "the settings panel");
    }
}
