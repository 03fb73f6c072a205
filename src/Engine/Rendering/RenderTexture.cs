using Engine.Assets;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>The colour layout of a render texture; the desktop keeps every kind as 8-bit RGBA.</summary>
public enum RenderTextureFormat { ARGB32, Default }

/// <summary>
/// A texture that is drawn into: a video player's target, cleared and copied into with
/// <see cref="RenderService"/>, and shown by texture images like any picture. Its pixels live on the
/// graphics device, made there at <see cref="Create"/> or at first use, and freed by
/// <see cref="Release"/>; a video player frees its target texture when it is destroyed.
/// </summary>
public sealed class RenderTexture : Texture
{
    private IRenderTarget? _target;

    /// <param name="depth">Bits of the depth buffer: 0 (none), 16, 24 or 32.</param>
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), depth, "a depth buffer has 0, 16, 24 or 32 bits");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Name = $"RenderTexture {width}x{height}";
    }

    public override int Width { get; }
    public override int Height { get; }
    public int Depth { get; }
    public RenderTextureFormat Format { get; }

    /// <summary>True from <see cref="Create"/> (or the first use) until <see cref="Release"/>.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>Allocates it on the graphics device (on the device's thread, at its first use); true when it is, or will be.</summary>
    public bool Create()
    {
        IsCreated = true;
        return true;
    }

    /// <summary>Frees its pixels on the device; a later use makes them again, transparent black. Main thread.</summary>
    public void Release()
    {
        _target?.Dispose();
        _target = null;
        IsCreated = false;
    }

    internal IRenderTarget TargetFor(IGraphics graphics)
    {
        if (_target is null)
        {
            _target = graphics.CreateRenderTarget(Width, Height, Depth);
            IsCreated = true;
        }
        return _target;
    }

    internal override ITexture TextureFor(IGraphics graphics) => TargetFor(graphics);

    /// <summary>Called after drawing into it, so the next frame that shows it is presented.</summary>
    internal void Drawn() => PixelsChanged();
}
