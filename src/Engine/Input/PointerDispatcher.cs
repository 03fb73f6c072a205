using Engine.Objects;

namespace Engine.Input;

/// <summary>
/// A scene's switch for pointer input: while one is enabled in a loaded scene, pointer events go
/// to the objects under the pointer (phase 4). Switched off, the scene's pointer input stops at
/// once, the rest of that frame's queued events included, so a second queued tap cannot start a
/// second scene change.
/// </summary>
public sealed class PointerDispatcher : EnableableComponent
{
    /// <summary>How far, in surface pixels, a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;
}
