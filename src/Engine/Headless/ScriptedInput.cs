using System.Numerics;
using Engine.Platform;

namespace Engine.Headless;

/// <summary>A pointer that tests move and press; the frame driver reads it in phase 1 like a real one.</summary>
public sealed class ScriptedInput : IInput
{
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
}
