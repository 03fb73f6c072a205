using System.Numerics;
using Engine.Objects;

namespace Engine.Ui;

/// <summary>
/// The rectangle of a UI object: anchors (fractions of the parent's rectangle), offsets from them
/// in the parent's units, and a pivot. Its transform is worked out from these whenever it is read:
/// <see cref="Transform.LocalPosition"/> is the pivot's place relative to the parent's pivot, so
/// world position, rotation and scale are those the object is drawn and hit with. Writing a
/// position moves the anchored position. A canvas's own rectangle covers the window.
/// </summary>
public sealed class UiRect : Transform
{
    private float _z;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot as a fraction of the rectangle; the anchored position places this point.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Where the pivot lies relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>How much bigger the rectangle is than the span between its anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var shift = value - OffsetMin;
            SizeDelta -= shift;
            AnchoredPosition += shift * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var shift = value - OffsetMax;
            SizeDelta += shift;
            AnchoredPosition += shift * Pivot;
        }
    }

    /// <summary>The canvas that drives this rectangle when it is a canvas's root.</summary>
    internal Canvas? Canvas { get; set; }

    private bool IsCanvasRoot => Canvas is { Exists: true } && Parent is not UiRect;

    /// <summary>Width and height in the parent's units (for a canvas: canvas units covering the window).</summary>
    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot) return Canvas!.SurfaceInUnits();
            return ParentSize * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle in its own units, relative to its pivot (the pivot is at 0, 0).</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>The axis-aligned bounds of the rectangle in canvas units (origin at the canvas's lower left), as of the last layout.</summary>
    public Rect ComputedRect { get; internal set; }

    public override Vector3 LocalPosition
    {
        get
        {
            if (IsCanvasRoot) return new Vector3(Canvas!.Surface * Pivot, 0);
            return new Vector3(AnchorReference(ParentSize, ParentPivot) + AnchoredPosition, _z);
        }
        set
        {
            if (IsCanvasRoot) return;
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(ParentSize, ParentPivot);
            _z = value.Z;
        }
    }

    public override Vector3 LocalScale
    {
        get
        {
            if (!IsCanvasRoot) return base.LocalScale;
            var scale = Canvas!.CurrentScale();
            return new Vector3(scale, scale, 1);
        }
        set => base.LocalScale = value;
    }

    /// <summary>
    /// A surface point (pixels from the lower left, as pointer events give them) in this
    /// rectangle's own units, relative to its pivot; false when the placement cannot be undone
    /// (a scale of zero).
    /// </summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var m = LocalToWorld;
        var flat = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (!Matrix3x2.Invert(flat, out var toLocal)) return false;
        local = Vector2.Transform(screen, toLocal);
        return true;
    }

    /// <summary>Whether a surface point lies inside the rectangle as it is placed now (turned and scaled).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && LocalRect.Contains(local);

    /// <summary>Where the anchors' reference point lies, relative to the parent's pivot, in the parent's units.</summary>
    internal Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentSize * parentPivot;
        return parentMin + parentSize * Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
    }

    /// <summary>The rectangle's size inside a parent of the given size.</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => parentSize * (AnchorMax - AnchorMin) + SizeDelta;

    private Vector2 ParentSize => Parent is UiRect parent ? parent.Size : Vector2.Zero;
    private Vector2 ParentPivot => Parent is UiRect parent ? parent.Pivot : Vector2.Zero;

    internal override void CopyFrom(Transform other)
    {
        LocalRotation = other.LocalRotation;
        base.LocalScale = other.LocalScale;
        if (other is not UiRect rect)
        {
            LocalPosition = other.LocalPosition;
            return;
        }
        AnchorMin = rect.AnchorMin;
        AnchorMax = rect.AnchorMax;
        Pivot = rect.Pivot;
        AnchoredPosition = rect.AnchoredPosition;
        SizeDelta = rect.SizeDelta;
        _z = rect._z;
    }
}
