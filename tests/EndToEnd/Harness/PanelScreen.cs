namespace EndToEnd.Harness;

/// <summary>
/// Where the grown-ups' things are in a 1334 × 750 window (pixels from its top left, the canvas
/// drawn at scale 1): the main menu's gear, and the settings panel's controls in their two columns.
/// The panel's card (1280 × 760) is scaled by 702 / 760 to fit the window's height less its margins,
/// about the window's middle (667, 375).
/// </summary>
internal static class PanelScreen
{
    public static readonly (int X, int Y) Gear = (1134, 80);

    // The music slider's bar runs from x 144 to 547; its middle is half volume.
    public static readonly (int X, int Y) MusicAtHalf = (346, 182);
    public static readonly (int X, int Y) MuteSwitch = (588, 373);
    public static readonly (int X, int Y) Portuguese = (949, 373);
    public static readonly (int X, int Y) English = (1133, 373);
    public static readonly (int X, int Y) SongsFolder = (340, 477);
    public static readonly (int X, int Y) Privacy = (491, 571);
    public static readonly (int X, int Y) Back = (907, 571);
}
