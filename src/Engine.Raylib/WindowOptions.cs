namespace Engine.Raylib;

/// <summary>How the desktop window opens. Read once, when <see cref="RaylibWindow"/> is created.</summary>
public sealed record WindowOptions
{
    /// <summary>Width of the window's drawing surface in pixels (ignored while full screen).</summary>
    public int Width { get; init; } = 1334;

    /// <summary>Height of the window's drawing surface in pixels (ignored while full screen).</summary>
    public int Height { get; init; } = 750;

    public string Title { get; init; } = "Playwheel";

    /// <summary>
    /// An SVG picture the window shows as its icon (title bar, panel, task switcher); null: the
    /// window system's own. One that cannot be read leaves the window without it (see
    /// <see cref="RaylibWindow.IconProblem"/>), never unopened.
    /// </summary>
    public string? IconPath { get; init; }

    /// <summary>
    /// What the window shows from the moment it appears until something is drawn over it: the colour
    /// the first frame will be cleared to, so that no frame of another colour (white) is ever seen.
    /// </summary>
    public Color Background { get; init; } = Color.Black;

    /// <summary>Opens covering the whole monitor, without borders; F11 still toggles.</summary>
    public bool FullScreen { get; init; }

    /// <summary>Lets Raylib print its own log (window, OpenGL, textures) to standard output.</summary>
    public bool RaylibLog { get; init; }

    /// <summary>Frames a second the window holds the loop to, presented or not (0: no wait but the display's own).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>The program that opens web addresses (the privacy page), given the address as its one argument.</summary>
    public string UrlOpener { get; init; } = "xdg-open";
}
