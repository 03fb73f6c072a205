using Engine.Platform;

namespace Engine.Raylib;

/// <summary>
/// The desktop backend: opens the window, prepares the text font and offers graphics, pointer input
/// and picture decoding and sound to the engine. Create and dispose it on the main thread.
/// </summary>
public sealed class RaylibPlatform : IPlatform, IDisposable
{
    private readonly RaylibGraphics _graphics;
    private readonly RaylibInput _input;
    private readonly RaylibAudio _audio;

    /// <summary>Opens the window at once; throws <see cref="InvalidOperationException"/> when there is no display.</summary>
    /// <param name="svgScale">See <see cref="SkiaImageDecoder(float)"/>.</param>
    public RaylibPlatform(WindowOptions options, float svgScale = 1)
    {
        NativeHeap.Configure();
        Urls = new SystemUrlOpener(options.UrlOpener);
        Images = new SkiaImageDecoder(svgScale);
        Window = new RaylibWindow(options);
        try
        {
            _graphics = new RaylibGraphics(Window);
        }
        catch
        {
            Window.Dispose();
            throw;
        }
        _input = new RaylibInput(Window);
        _audio = new RaylibAudio(quiet: !options.RaylibLog);
    }

    public RaylibWindow Window { get; }
    public IGraphics Graphics => _graphics;
    public IInput Input => _input;
    public IImageDecoder Images { get; }
    public IUrlOpener Urls { get; }
    public IAudio Audio => _audio;
    IWindow IPlatform.Window => Window;
    public Engine.Media.Video.IVideoDecoder Video { get; } = new Engine.Media.Video.FfmpegDecoder();

    /// <summary>False while no sound device is open: the app runs silently, its waits unchanged.</summary>
    public bool AudioDeviceReady => _audio.DeviceReady;

    /// <summary>See <see cref="RaylibAudio.Status"/>.</summary>
    public string AudioStatus => _audio.Status;

    /// <summary>Raised on the sound's own thread when a sound device opens or goes away (see <see cref="RaylibAudio.DeviceChanged"/>).</summary>
    public event Action<string>? AudioDeviceChanged
    {
        add => _audio.DeviceChanged += value;
        remove => _audio.DeviceChanged -= value;
    }

    /// <summary>The font file text is drawn with, or null when Raylib's built-in font stands in.</summary>
    public string? FontFile => _graphics.FontFile;

    /// <summary>Raised on the main thread once the text font is ready to draw with (see <see cref="RaylibGraphics.FontLoaded"/>).</summary>
    public event Action<string?>? FontLoaded
    {
        add => _graphics.FontLoaded += value;
        remove => _graphics.FontLoaded -= value;
    }

    /// <summary>Closes the sound output (waiting for its device half a second at most) and the input's own connection, frees the font and closes the window; every texture goes with the device.</summary>
    public void Dispose()
    {
        _audio.Dispose();
        _input.Dispose();
        _graphics.Dispose();
        Window.Dispose();
    }
}
