using System.Numerics;

namespace Engine.Platform;

/// <summary>
/// The pointer (mouse or touch) as the backend sees it, read once a frame in phase 1.
/// Positions are in engine coordinates (surface pixels, origin lower left, y upward).
/// </summary>
public interface IInput
{
    Vector2 PointerPosition { get; }

    /// <summary>True while the primary button or finger is down.</summary>
    bool PointerDown { get; }
}
