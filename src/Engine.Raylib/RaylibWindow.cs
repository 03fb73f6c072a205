using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The native window: opened in the constructor, closed by <see cref="Dispose"/>. Escape does not
/// close it (a child presses it by accident); F11 toggles full screen. Its close button (and the
/// window manager's close key) only asks: the engine hears it through <see cref="TakeCloseRequest"/>
/// and decides. It keeps the frame rate itself, for presented and skipped frames alike, and polls
/// the window's events at the end of each frame. Main thread only.
/// </summary>
public sealed class RaylibWindow : Engine.Platform.IWindow, IDisposable
{
    private readonly long frameTicks;
    private string? screenshotPath;
    private bool fullScreen;
    private long deadline;
    private long lastFrameEnd;
    private bool redrawDue;
    private bool wasFocused;
    private bool wasMinimized;
    private bool wasHidden;
    private bool closeTaken;

    /// <summary>Opens the window, or throws when no display can be reached.</summary>
    /// <exception cref="InvalidOperationException">no window could be opened (no display, no OpenGL)</exception>
    public RaylibWindow(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"window size {options.Width}x{options.Height}: width and height must be positive");
        // Held until the window is open and shown. Closed at once, this probe was often the last
        // client of a bare virtual screen: the X server reset as it left and dropped GLFW's own
        // connection, opened a moment later; glfwInit failed and Raylib crashed in rlglInit on an
        // OpenGL entry point it had never loaded (see X11Display).
        using var display = X11Display.TryOpen()
            ?? throw new InvalidOperationException(
                $"Could not open the window: no display answers at DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "(not set)"}");
        if (!display.OffersOpenGL)
            throw new InvalidOperationException(
                $"Could not open the window (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}): " +
                "the display offers no OpenGL (GLX), and a graphical display with OpenGL 3.3 is needed");

        // Drawn on a worker while the window opens (the OpenGL start takes longer), set before it is first seen.
        var icons = options.IconPath is { } iconPath ? Task.Run(() => WindowIcon.Draw(iconPath)) : null;

        // Opened hidden so that it can take its background colour before it is first seen.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        WindowStartWatch.Begin($"{options.Title}: ", echo: options.RaylibLog);
        InitWindow(options.Width, options.Height, options.Title);
        WindowStartWatch.End();
        if (!IsWindowReady())
            throw new InvalidOperationException(
                $"Could not open the window (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "not set"}): " +
                "a graphical display with OpenGL 3.3 is needed");

        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 180);
        // Raylib's own frame wait lives in EndDrawing, which a skipped frame never reaches; the
        // window paces every frame instead (see EndFrame), so Raylib's target stays unset.
        frameTicks = options.TargetFps > 0 ? Stopwatch.Frequency / options.TargetFps : 0;
        deadline = lastFrameEnd = Stopwatch.GetTimestamp();
        IsOpen = true;
        X11WindowBackground.TrySet(display, options.Background);
        if (icons != null) IconProblem = SetIcons(icons);
        ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.FullScreen) ToggleFullScreen();
    }

    /// <summary>False once the window has been closed; the graphics device is gone from then on.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>
    /// True once for each request to close the window (its close button, the window manager's close
    /// key). Raylib sets its flag from the window system's as it polls the events and clears the
    /// window system's at once, so the flag says "asked since the last poll", and a request the app
    /// turns down leaves the window open; this hands each poll's request over once.
    /// </summary>
    public bool TakeCloseRequest()
    {
        if (!IsOpen || closeTaken || !WindowShouldClose()) return false;
        closeTaken = true;
        return true;
    }

    /// <summary>Seconds the last frame really took, its wait included, unclamped (the frame driver clamps it).</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Size of the drawing surface in pixels, as it is this frame.</summary>
    public Vector2 SurfaceSize => new(GetScreenWidth(), GetScreenHeight());

    /// <summary>Whether the window covers the whole monitor; setting it switches as <see cref="ToggleFullScreen"/> does, when it differs.</summary>
    public bool FullScreen
    {
        get => fullScreen;
        set
        {
            if (value != fullScreen) ToggleFullScreen();
        }
    }

    /// <summary>
    /// Why the window shows no icon of ours although <see cref="WindowOptions.IconPath"/> named one
    /// (the file is missing or is no picture), in a sentence that names the file; null otherwise.
    /// </summary>
    public string? IconProblem { get; }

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

    /// <summary>Hands the drawn icon to the window system (which copies the pixels); the problem, when it could not be drawn.</summary>
    private static unsafe string? SetIcons(Task<IReadOnlyList<DecodedImage>> drawing)
    {
        IReadOnlyList<DecodedImage> drawn;
        try
        {
            drawn = drawing.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            return $"{e.Message}; the window opens without it";
        }
        var images = new Image[drawn.Count];
        var pins = new GCHandle[drawn.Count];
        try
        {
            for (var i = 0; i < drawn.Count; i++)
            {
                pins[i] = GCHandle.Alloc(drawn[i].Rgba, GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = drawn[i].Width,
                    Height = drawn[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* first = images) SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins)
                if (pin.IsAllocated) pin.Free();
        }
        return null;
    }

    /// <summary>Switches between the window and borderless full screen at the monitor's own size.</summary>
    public void ToggleFullScreen()
    {
        // Borderless at the monitor's resolution rather than a video mode change: no flicker, no
        // resolution switch left behind if the app is killed.
        ToggleBorderlessWindowed();
        fullScreen = !fullScreen;
        redrawDue = true;
    }

    /// <summary>
    /// Whether the next frame must be presented even if it draws what the screen shows: the window
    /// was resized, shown, restored or switched to or from full screen, gained or lost the focus, or
    /// a screenshot waits for the next frame.
    /// </summary>
    internal bool NeedsRedraw => redrawDue || screenshotPath != null;

    /// <summary>
    /// Ends a frame, presented or not: waits for the end of its time slot, then polls the window's
    /// events, which the next frame reads as its input. The slots follow each other at the target
    /// rate from when the window opened, so a wait that oversleeps a little shortens the next one
    /// rather than slowing the loop down.
    /// </summary>
    internal void EndFrame(bool presented)
    {
        if (presented) redrawDue = false;
        if (frameTicks > 0)
        {
            deadline += frameTicks;
            var now = Stopwatch.GetTimestamp();
            // More than a slot behind (a slow frame, a stall, the first frame after loading): the
            // slots start again from now instead of hurrying through frames to catch up.
            if (now - deadline > frameTicks) deadline = now;
            else PreciseSleep.Until(deadline);
        }
        PollInputEvents();
        closeTaken = false;
        NoteWindowChanges();
        var end = Stopwatch.GetTimestamp();
        FrameDelta = (float)Stopwatch.GetElapsedTime(lastFrameEnd, end).TotalSeconds;
        lastFrameEnd = end;
    }

    private void NoteWindowChanges()
    {
        // A window system may drop the picture when the window is shown again, restored or resized;
        // a focus change redraws too, since some window managers repaint the frame around it then.
        var focused = IsWindowFocused();
        var minimized = IsWindowMinimized();
        var hidden = IsWindowHidden();
        if (IsWindowResized() || focused != wasFocused || (wasMinimized && !minimized) || (wasHidden && !hidden)) redrawDue = true;
        wasFocused = focused;
        wasMinimized = minimized;
        wasHidden = hidden;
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
