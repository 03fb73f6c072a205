using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// Edges and stretching of UI rectangles made in code. The four edges are insets measured inward
/// from the anchors: 0 puts the edge on its anchor, a positive value moves it in, a negative one out.
/// </summary>
public static class RectExtensions
{
    /// <summary>The lower-left offset's x becomes <paramref name="left"/>; its y stays.</summary>
    public static void SetLeft(this UiRect rt, float left) => rt.OffsetMin = new Vector2(left, rt.OffsetMin.Y);

    /// <summary>The upper-right offset's x becomes −<paramref name="right"/>: that offset points outward.</summary>
    public static void SetRight(this UiRect rt, float right) => rt.OffsetMax = new Vector2(-right, rt.OffsetMax.Y);

    /// <summary>The upper-right offset's y becomes −<paramref name="top"/>: that offset points outward.</summary>
    public static void SetTop(this UiRect rt, float top) => rt.OffsetMax = new Vector2(rt.OffsetMax.X, -top);

    /// <summary>The lower-left offset's y becomes <paramref name="bottom"/>; its x stays.</summary>
    public static void SetBottom(this UiRect rt, float bottom) => rt.OffsetMin = new Vector2(rt.OffsetMin.X, bottom);

    /// <summary>Covers the whole parent exactly, at scale 1.</summary>
    public static void FillParent(this UiRect rectTransform)
    {
        rectTransform.AnchorMin = Vector2.Zero;
        rectTransform.AnchorMax = Vector2.One;
        rectTransform.SetLeft(0);
        rectTransform.SetRight(0);
        rectTransform.SetTop(0);
        rectTransform.SetBottom(0);
        rectTransform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Sets <paramref name="_mRect"/>'s anchored position to <paramref name="_parent"/>'s world
    /// position and its size difference to the parent's rectangle, then moves it under that parent,
    /// keeping its world position. The minimum anchor's x is 1 and the maximum's 0, in that order:
    /// the anchors then span minus the parent's width, so inside that parent the rectangle comes
    /// out 0 wide and twice the parent's height.
    /// </summary>
    public static void SetAndStretchToParentSize(this UiRect _mRect, UiRect _parent)
    {
        var parentPosition = _parent.Position;
        _mRect.AnchoredPosition = new Vector2(parentPosition.X, parentPosition.Y);
        _mRect.AnchorMin = new Vector2(1, 0);
        _mRect.AnchorMax = new Vector2(0, 1);
        _mRect.Pivot = new Vector2(0.5f, 0.5f);
        var parentRect = _parent.LocalRect;
        _mRect.SizeDelta = new Vector2(parentRect.Width, parentRect.Height);
        _mRect.SceneObject.SetParent(_parent.SceneObject, keepWorldPosition: true);
    }
}

/// <summary>Finds tagged scene objects below a parent.</summary>
public static class TransformExtensions
{
    /// <summary>
    /// Every descendant of <paramref name="parent"/> whose tag is exactly <paramref name="tag"/>,
    /// depth first, each before its own descendants, siblings in order. The parent itself is not tested.
    /// </summary>
    public static List<SceneObject> FindObjectsWithTag(this SceneObject parent, string tag)
    {
        var found = new List<SceneObject>();
        // The count is read again on every pass, as the children may change under a long search.
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.CompareTag(tag)) found.Add(child);
            if (child.ChildCount > 0) found.AddRange(child.FindObjectsWithTag(tag));
        }
        return found;
    }
}

/// <summary>Pointer listeners added in code.</summary>
public static class EventTriggerExtensions
{
    /// <summary>
    /// Appends a new entry for the event type, with the listener as its one callback. Every call
    /// makes its own entry, so the same listener added twice runs twice.
    /// </summary>
    public static void AddListener(this PointerEventTrigger trigger, PointerEventType eventType, Action<PointerEventData> listener)
    {
        var entry = new PointerEventTrigger.Entry { EventType = eventType };
        entry.Callback.AddListener(listener);
        trigger.Triggers.Add(entry);
    }
}
