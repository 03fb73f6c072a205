using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The native window: opened in the constructor, closed by <see cref="Dispose"/>. Escape does not
/// close it (a child presses it by accident); F11 toggles full screen. Main thread only.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private string? screenshotPath;
    private bool fullScreen;

    /// <summary>Opens the window, or throws when no display can be reached.</summary>
    /// <exception cref="InvalidOperationException">no window could be opened (no display, no OpenGL)</exception>
    public RaylibWindow(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"window size {options.Width}x{options.Height}: width and height must be positive");

        SetTraceLogLevel(options.RaylibLog ? TraceLogLevel.Info : TraceLogLevel.None);
        // Opened hidden so that it can take its background colour before it is first seen.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
            throw new InvalidOperationException(
                $"Could not open the window (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "not set"}): " +
                "a graphical display with OpenGL 3.3 is needed");

        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 180);
        SetTargetFPS(options.TargetFps);
        IsOpen = true;
        X11WindowBackground.TrySet(options.Background);
        ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.FullScreen) ToggleFullScreen();
    }

    /// <summary>False once the window has been closed; the graphics device is gone from then on.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>True once the user has asked to close the window (its close button). Read once a frame.</summary>
    public bool ShouldClose => !IsOpen || WindowShouldClose();

    /// <summary>Seconds the last frame really took, unclamped (the frame driver clamps it).</summary>
    public float FrameDelta => GetFrameTime();

    /// <summary>Size of the drawing surface in pixels, as it is this frame.</summary>
    public Vector2 SurfaceSize => new(GetScreenWidth(), GetScreenHeight());

    public bool IsFullScreen => fullScreen;

    /// <summary>True from <see cref="RequestScreenshot"/> until the picture has been written.</summary>
    public bool ScreenshotPending => screenshotPath != null;

    /// <summary>
    /// Saves the next frame that is drawn as a PNG file, just before it is shown. A file that cannot
    /// be written makes that frame's <c>EndFrame</c> throw an <see cref="IOException"/> naming it.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>Switches between the window and borderless full screen at the monitor's own size.</summary>
    public void ToggleFullScreen()
    {
        // Borderless at the monitor's resolution rather than a video mode change: no flicker, no
        // resolution switch left behind if the app is killed.
        ToggleBorderlessWindowed();
        fullScreen = !fullScreen;
    }

    /// <summary>Called by the graphics once the frame's drawing is flushed, before the swap.</summary>
    internal void SaveRequestedScreenshot()
    {
        if (screenshotPath == null) return;
        var path = screenshotPath;
        screenshotPath = null;

        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var image = LoadImageFromScreen();
        try
        {
            if (!ExportImage(image, path))
                throw new IOException($"{path}: the screenshot could not be written");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Closes the window and frees the graphics device; textures need no unloading after it.</summary>
    public void Dispose()
    {
        if (!IsOpen) return;
        IsOpen = false;
        CloseWindow();
    }
}
