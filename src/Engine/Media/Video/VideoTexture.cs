using Engine.Assets;
using Engine.Platform;

namespace Engine.Media.Video;

/// <summary>
/// The frame a video player shows, on the graphics device as the decoder gave it (planar 4:2:0,
/// turned into colours as it is drawn). Before the first frame it is black. Freed with its player.
/// </summary>
public sealed class VideoTexture : Texture
{
    private IVideoTexture? _device;

    private readonly VideoPlayer _player;

    internal VideoTexture(int width, int height, string clipName, VideoPlayer player)
    {
        Width = width;
        Height = height;
        Name = $"{clipName} frame";
        _player = player;
    }

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>True once a frame has been uploaded.</summary>
    public bool HasFrame { get; private set; }

    internal void Upload(IGraphics graphics, byte[] frame)
    {
        Device(graphics).Upload(frame.AsSpan(0, IVideoTexture.FrameBytes(Width, Height)));
        HasFrame = true;
        PixelsChanged();
    }

    internal override ITexture TextureFor(IGraphics graphics) => Device(graphics);

    /// <summary>While its player plays, a new frame comes every frame interval of the clip.</summary>
    internal override double PixelInterval =>
        _player is { Exists: true, IsPlaying: true, FrameRate: > 0 } player ? 1.0 / player.FrameRate : 0;

    private IVideoTexture Device(IGraphics graphics)
    {
        if (_device is not null) return _device;
        _device = graphics.CreateVideoTexture(Width, Height);
        _device.Upload(Black(Width, Height));
        return _device;
    }

    /// <summary>Frees the device's copy (main thread).</summary>
    internal void Release()
    {
        _device?.Dispose();
        _device = null;
        HasFrame = false;
    }

    private static byte[] Black(int width, int height)
    {
        var frame = new byte[IVideoTexture.FrameBytes(width, height)];
        // Limited range: luma 16 is black, chroma 128 is no colour.
        frame.AsSpan(0, width * height).Fill(16);
        frame.AsSpan(width * height).Fill(128);
        return frame;
    }
}
