using Engine.Headless;
using Engine.Platform;

namespace UiBench;

/// <summary>The headless platform with <see cref="NullGraphics"/> in place of the recording graphics; input is scripted as in tests.</summary>
public sealed class NullPlatform : IPlatform
{
    public NullGraphics Graphics { get; } = new();
    public ScriptedInput Input { get; } = new();
    public IImageDecoder Images { get; } = new HeadlessImageDecoder();
    public IUrlOpener Urls { get; } = new RecordingUrlOpener();
    public IAudio Audio { get; } = new HeadlessAudio();
    public IWindow Window { get; } = new HeadlessWindow();
    public Engine.Media.Video.IVideoDecoder Video { get; } = new Engine.Media.Video.FfmpegDecoder();

    IGraphics IPlatform.Graphics => Graphics;
    IInput IPlatform.Input => Input;
}
