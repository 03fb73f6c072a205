using System.Numerics;
using Engine.Headless;
using Engine.Input;
using Engine.Objects;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>
/// A window at the canvas's reference size (1334 × 750), so canvas units are surface pixels with
/// the origin at the lower left, and pointer input switched on. Boxes are placed from the middle.
/// </summary>
internal sealed class UiScreen
{
    public static readonly Vector2 Middle = new(667, 375);

    public TestHost Host { get; } = new();
    public SceneObject Canvas { get; }

    public UiScreen()
    {
        Host.CreateScene();
        Canvas = Host.World.CreateObject("Canvas", ui: true);
        Canvas.AddComponent<Canvas>();
        Host.World.CreateObject("Input").AddComponent<PointerDispatcher>();
    }

    /// <summary>A UI object of the given size whose middle is <paramref name="at"/> from its parent's middle.</summary>
    public SceneObject Box(string name, Vector2 size, Vector2 at, SceneObject? parent = null)
    {
        var obj = Host.World.CreateObject(name, parent ?? Canvas, ui: true);
        obj.Rect!.SizeDelta = size;
        obj.Rect.AnchoredPosition = at;
        return obj;
    }

    /// <summary>What the last frame presented.</summary>
    public IReadOnlyList<DrawCommand> Draws => Host.Platform.Graphics.Draws;
}
