using Engine.Input;
using Engine.Objects;

namespace Engine.Ui;

/// <summary>
/// Lets the pointer set the <see cref="ProgressBar"/> on the same object: a press on the bar (or on
/// its fill or handle) puts the value where the pointer is along the bar's width, and a drag that
/// began there keeps doing so wherever the pointer goes, the value held at the ends. The bar raises
/// its value-changed event as it changes, in phase 4. Left to right only.
/// </summary>
[Requires(typeof(ProgressBar))]
public sealed class Slider : EnableableComponent, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>A slider that is not interactable leaves its bar as it is.</summary>
    public bool Interactable { get; set; } = true;

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => Follow(e);

    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => Follow(e);

    void IDragHandler.OnDrag(PointerEventData e) => Follow(e);

    /// <summary>The value at a surface point: its place across the bar's rectangle as laid out now, turned and scaled as drawn.</summary>
    private float ValueAt(System.Numerics.Vector2 screen)
    {
        var bar = SceneObject.GetComponent<ProgressBar>()!;
        var rect = SceneObject.Rect!;
        if (!rect.ScreenToLocal(screen, out var local)) return bar.Value;
        var area = rect.LocalRect;
        var t = area.Width > 0 ? Math.Clamp((local.X - area.X) / area.Width, 0f, 1f) : 0f;
        return bar.MinValue + (bar.MaxValue - bar.MinValue) * t;
    }

    private void Follow(PointerEventData e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        SceneObject.GetComponent<ProgressBar>()!.Value = ValueAt(e.Position);
    }
}
