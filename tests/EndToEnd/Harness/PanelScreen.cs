namespace EndToEnd.Harness;

/// <summary>
/// Where the grown-ups' things are in a 1334 × 750 window (pixels from its top left, the canvas
/// drawn at scale 1): the main menu's gear, and the settings panel's controls in their two columns.
/// </summary>
internal static class PanelScreen
{
    public static readonly (int X, int Y) Gear = (1134, 80);

    // The music slider's bar runs from x 101 to 537; its middle is half volume.
    public static readonly (int X, int Y) MusicAtHalf = (319, 221);
    public static readonly (int X, int Y) MuteSwitch = (580, 428);
    public static readonly (int X, int Y) Portuguese = (972, 428);
    public static readonly (int X, int Y) English = (1172, 428);
    public static readonly (int X, int Y) Privacy = (477, 547);
    public static readonly (int X, int Y) Back = (927, 547);
}
