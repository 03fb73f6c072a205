using Engine.Platform;

namespace Engine.Headless;

/// <summary>A platform with no window, sound card or display, for tests and benchmarks; it records what it draws and plays.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessGraphics Graphics { get; } = new();
    public ScriptedInput Input { get; } = new();
    public IImageDecoder Images { get; init; } = new HeadlessImageDecoder();
    public RecordingUrlOpener Urls { get; } = new();
    public HeadlessAudio Audio { get; } = new();
    public HeadlessWindow Window { get; } = new();

    /// <summary>Debian's ffmpeg unless a test gives its own (a scripted decoder).</summary>
    public Engine.Media.Video.IVideoDecoder Video { get; init; } = new Engine.Media.Video.FfmpegDecoder();

    IGraphics IPlatform.Graphics => Graphics;
    IInput IPlatform.Input => Input;
    IUrlOpener IPlatform.Urls => Urls;
    IAudio IPlatform.Audio => Audio;
    IWindow IPlatform.Window => Window;
}
