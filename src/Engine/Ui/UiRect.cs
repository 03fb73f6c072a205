using System.Numerics;
using Engine.Objects;

namespace Engine.Ui;

/// <summary>
/// The rectangle of a UI object: anchors (fractions of the parent's rectangle), offsets from them
/// in canvas units, and a pivot. The layout pass in phase 8 works out <see cref="ComputedRect"/>.
/// </summary>
public sealed class UiRect : Transform
{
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

    /// <summary>The rectangle in canvas units (origin at the canvas's lower left), as of the last layout.</summary>
    public Rect ComputedRect { get; internal set; }

    /// <summary>Works out the rectangle inside the parent's rectangle.</summary>
    public Rect Layout(Rect parent)
    {
        var anchorMin = parent.Min + parent.Size * AnchorMin;
        var anchorMax = parent.Min + parent.Size * AnchorMax;
        var rect = Rect.FromMinMax(anchorMin + OffsetMin, anchorMax + OffsetMax);
        ComputedRect = rect;
        return rect;
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is not UiRect rect) return;
        AnchorMin = rect.AnchorMin;
        AnchorMax = rect.AnchorMax;
        Pivot = rect.Pivot;
        AnchoredPosition = rect.AnchoredPosition;
        SizeDelta = rect.SizeDelta;
    }
}
