using Engine.Objects;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>Something a texture image can show: a picture, or a texture that is drawn into (a video's frames).</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>The backend's texture, made on the main thread when first drawn.</summary>
    internal abstract ITexture TextureFor(IGraphics graphics);
}
