using Engine.Objects;
using Engine.Platform;

namespace Engine.Ui;

/// <summary>
/// Lays out and draws every canvas of the loaded scenes in phase 8: canvases by sort order, each
/// object's graphics before its children, children in sibling order. Layout happens only here,
/// and drawing never changes it.
/// </summary>
public sealed class UiRenderer
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();

    internal UiRenderer(World world) => _world = world;

    /// <summary>Canvas units to surface pixels of the first canvas, as of the last layout (1 before any).</summary>
    public float Scale { get; private set; } = 1f;

    internal void DispatchPointer()
    {
        // Pointer events arrive with the pointer-event triggers; until then the pointer is only read.
    }

    internal void LayoutAndDraw(IGraphics graphics)
    {
        CollectCanvases();
        var surface = graphics.SurfaceSize;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var scale = canvas.ScaleFor(surface);
            if (i == 0) Scale = scale;
            var root = canvas.SceneObject;
            var rect = (UiRect)root.Transform;
            var canvasRect = new Rect(0, 0, surface.X / scale, surface.Y / scale);
            rect.ComputedRect = canvasRect;
            DrawObject(graphics, root, canvasRect, scale);
        }
        _canvases.Clear();
    }

    private void DrawObject(IGraphics graphics, SceneObject obj, Rect rect, float scale)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic graphic)
                graphic.Draw(graphics, rect.Scaled(scale), scale, 1f);

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.Transform is not UiRect childRect) continue;
            DrawObject(graphics, child, childRect.Layout(rect), scale);
        }
    }

    private void CollectCanvases()
    {
        var scenes = _world.Scenes.Loaded;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                var root = roots[r];
                if (root.ActiveInHierarchy && root.GetComponent<Canvas>() is { } canvas) Insert(canvas);
            }
        }
    }

    // Stable insertion by sort order; canvases are few.
    private void Insert(Canvas canvas)
    {
        var at = _canvases.Count;
        while (at > 0 && _canvases[at - 1].SortOrder > canvas.SortOrder) at--;
        _canvases.Insert(at, canvas);
    }
}
