using System.Numerics;
using Engine.Objects;

namespace Engine.Ui;

/// <summary>
/// The layout pass and drawing of phase 8: every canvas of the loaded scenes by sort order, each
/// object's graphics before its children, children in sibling order. Each UI object gets one world
/// placement here (its rectangle, rotation, scale and the canvas's scale), which its graphics are
/// drawn with and which is recorded, in draw order, for the next frame's hit tests. The graphics draw
/// into the frame's draw list, which is presented only if it changed; the layout pass runs every
/// frame all the same, since the hit tests need it. Drawing never changes layout.
/// </summary>
public sealed class UiRenderer
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private List<HitEntry> _hits = new(256);
    private List<HitEntry> _recording = new(256);
    private DrawList _list = null!;
    private float _canvasScale;

    internal UiRenderer(World world) => _world = world;

    /// <summary>Canvas units to surface pixels of the first canvas, as of the last layout (1 before any).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>How many graphics the last layout recorded for hit tests.</summary>
    public int HitTargetCount => _hits.Count;

    private readonly record struct HitEntry(Graphic Graphic, Matrix3x2 ToLocal, Rect Local);

    /// <summary>
    /// The topmost graphic at a surface point, as drawn in the last frame: the last drawn whose
    /// rectangle holds the point and whose picture is opaque enough there. Null when none.
    /// </summary>
    public Graphic? HitTest(Vector2 surfacePoint)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            // The rectangle first: it sits in the entry, while the graphic's flags are two objects
            // away, and most entries of a big screen do not hold the point.
            var entry = _hits[i];
            var local = Vector2.Transform(surfacePoint, entry.ToLocal);
            if (!entry.Local.Contains(local)) continue;
            var graphic = entry.Graphic;
            if (graphic.IsActiveAndEnabled && graphic.RaycastTarget && graphic.Hits(local, entry.Local)) return graphic;
        }
        return null;
    }

    internal void LayoutAndDraw(DrawList list)
    {
        CollectCanvases();
        _list = list;
        var surface = list.SurfaceSize;
        _world.Video.DrawCameraPlane(list, far: true);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var scale = canvas.ScaleFor(surface);
            if (i == 0) Scale = scale;
            _canvasScale = scale;
            var root = canvas.SceneObject;
            var rect = (UiRect)root.Transform;
            var size = surface / scale;
            var world = Matrix4x4.CreateScale(scale, scale, 1) * Matrix4x4.CreateTranslation(new Vector3(surface * rect.Pivot, 0));
            Visit(root, rect, size, world, 1f, true);
        }
        _canvases.Clear();
        _world.Video.DrawCameraPlane(list, far: false);
        list.Transform = Matrix3x2.Identity;
        // The list just recorded is what the next frame's pointer events are tested against.
        (_hits, _recording) = (_recording, _hits);
        _recording.Clear();
    }

    private void Visit(SceneObject obj, UiRect rect, Vector2 size, in Matrix4x4 world, float alpha, bool hittable)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGroup { Enabled: true } group)
            {
                alpha *= group.Alpha;
                hittable &= group.TakesPointer;
            }
            else if (components[i] is RowLayout { Enabled: true } row)
            {
                row.Arrange(size, rect.Pivot);
            }
        }

        var local = new Rect(-size.X * rect.Pivot.X, -size.Y * rect.Pivot.Y, size.X, size.Y);
        var flat = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42);
        rect.ComputedRect = Bounds(local, flat, 1f / _canvasScale);
        Matrix3x2 toLocal = default;
        var invertible = hittable && Matrix3x2.Invert(flat, out toLocal);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { Enabled: true } graphic) continue;
            _list.Transform = flat;
            try
            {
                graphic.Draw(_list, local, alpha);
            }
            catch (Exception e)
            {
                _world.ReportError($"{graphic.GetType().Name} on '{obj.Name}' failed to draw", e);
            }
            if (invertible && graphic.RaycastTarget) _recording.Add(new HitEntry(graphic, toLocal, local));
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.Transform is not UiRect childRect) continue;
            var childSize = childRect.SizeIn(size);
            var position = childRect.AnchorReference(size, rect.Pivot) + childRect.AnchoredPosition;
            var childWorld = Matrix4x4.CreateScale(childRect.LocalScale)
                             * Matrix4x4.CreateFromQuaternion(childRect.LocalRotation)
                             * Matrix4x4.CreateTranslation(new Vector3(position, 0))
                             * world;
            Visit(child, childRect, childSize, childWorld, alpha, hittable);
        }
    }

    private static Rect Bounds(Rect local, in Matrix3x2 m, float unit)
    {
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(local.Max, m);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) * unit;
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) * unit;
        return Rect.FromMinMax(min, max);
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
                if (root.ActiveInHierarchy && root.Transform is UiRect && root.GetComponent<Canvas>() is { Enabled: true } canvas) Insert(canvas);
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
