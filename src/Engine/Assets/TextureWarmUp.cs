using System.Diagnostics;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Makes the textures of a loaded scene's pictures that nothing has drawn yet, a few at the end of
/// each frame, from the frame the scene becomes active. Otherwise the frame that first shows a
/// picture (another drawing on the colouring page, the next slide) makes its textures itself: on
/// a software renderer about 7 ms for each 840 × 630 layer, well over a hundred for a whole drawing.
/// A picture whose colours were let go (released, then named again) is left to its first draw, and
/// an unloaded scene's pictures leave the list with it. Main thread.
/// </summary>
internal sealed class TextureWarmUp
{
    /// <summary>Textures are made until this much of a frame has gone to them; always at least one.</summary>
    public TimeSpan FrameBudget { get; set; } = TimeSpan.FromMilliseconds(4);

    private readonly Queue<(Scene Scene, Sprite Sprite)> _waiting = new();

    /// <summary>Pictures of the scene that have no texture yet wait their turn (all of them, or those given).</summary>
    public void Add(Scene scene, IEnumerable<Sprite>? sprites = null)
    {
        foreach (var sprite in sprites ?? scene.Sprites)
            if (sprite.CanMakeTextureAhead) _waiting.Enqueue((scene, sprite));
    }

    /// <summary>An unloaded scene's pictures stop waiting, so the waiting list holds none of them alive.</summary>
    public void Remove(Scene scene)
    {
        if (_waiting.Count == 0) return;
        var kept = _waiting.Where(w => !ReferenceEquals(w.Scene, scene)).ToList();
        _waiting.Clear();
        foreach (var item in kept) _waiting.Enqueue(item);
    }

    public void Run(IGraphics graphics)
    {
        if (_waiting.Count == 0) return;
        var start = Stopwatch.GetTimestamp();
        while (_waiting.TryDequeue(out var next))
        {
            if (!next.Sprite.CanMakeTextureAhead) continue;
            next.Sprite.TextureFor(graphics);
            if (Stopwatch.GetElapsedTime(start) >= FrameBudget) return;
        }
    }
}
