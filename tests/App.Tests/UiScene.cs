using System.Numerics;
using Engine.Headless;
using Engine.Input;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests;

/// <summary>
/// Small UI scenes built in code. The default surface and the canvas's reference resolution are
/// both 1334 × 750, so canvas units are surface pixels and the canvas's middle is (667, 375).
/// </summary>
public static class UiScene
{
    public static readonly Vector2 Middle = new(667, 375);

    /// <summary>A canvas root that also takes the scene's pointer input.</summary>
    public static SceneObject Canvas(TestHost host, string name = "Canvas")
    {
        var canvas = host.World.Scenes.ActiveScene is null ? host.CreateScene().CreateObject(name, ui: true) : host.World.CreateObject(name, ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<PointerDispatcher>();
        return canvas;
    }

    /// <summary>A child rectangle of the given size, its middle at the given offset from the parent's middle.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 offset, Vector2 size)
    {
        var obj = parent.World.CreateObject(name, parent, ui: true);
        obj.Rect!.AnchoredPosition = offset;
        obj.Rect.SizeDelta = size;
        return obj;
    }
}
