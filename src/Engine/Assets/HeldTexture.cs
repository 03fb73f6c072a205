using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// A picture's texture on the graphics device. The picture frees it when a scene change releases
/// it; but a picture that something kept past its scenes (the song's poster, which the menu hands
/// to the player) and then let go of is collected with its texture still made. Then this holder's
/// finaliser puts the texture on its device's list of dropped ones, and the next frame frees it on
/// the main thread, as the device needs.
/// </summary>
internal sealed class HeldTexture
{
    private static readonly ConditionalWeakTable<IGraphics, ConcurrentQueue<ITexture>> DroppedOf = new();

    private readonly ConcurrentQueue<ITexture> _dropped;

    public HeldTexture(IGraphics graphics, ITexture texture)
    {
        Texture = texture;
        _dropped = DroppedOf.GetValue(graphics, static _ => new ConcurrentQueue<ITexture>());
    }

    public ITexture Texture { get; }

    /// <summary>Frees the texture now (main thread).</summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Texture.Dispose();
    }

    ~HeldTexture() => _dropped.Enqueue(Texture);

    /// <summary>Frees the textures whose pictures were collected with them made (main thread, once a frame).</summary>
    public static void FreeDropped(IGraphics graphics)
    {
        if (!DroppedOf.TryGetValue(graphics, out var dropped)) return;
        while (dropped.TryDequeue(out var texture)) texture.Dispose();
    }
}
