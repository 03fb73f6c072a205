using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.Platform;
using Engine.Ui;

namespace App;

/// <summary>
/// Turns the song menu's row when it holds more tiles than fit: a swipe on it follows the finger and
/// settles on a whole tile (a little push goes one on), the mouse wheel steps a tile a notch, and
/// the keyboard's highlight (<see cref="MenuKeys"/>) is brought into view as it moves. It starts as
/// the shipped row stands, its first three tiles on view, and stops at either end. Added by
/// <see cref="FamilySongTiles"/> once the family's tiles are there, so a row of the shipped tiles
/// alone never takes a drag.
/// </summary>
[Requires(typeof(UiRect))]
public sealed class SongRowScroll : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>How many tiles the row shows at once, as the shipped three stand.</summary>
    public const int OnView = 3;

    // How quickly the row eases to where it is going: most of the way in a fifth of a second.
    private const float Settle = 14;

    private Vector2 _home;
    private float _offset;
    private float _target;
    private float _dragFrom;
    private SceneObject? _highlighted;

    /// <summary>How far the row has turned, in its units: 0 at the start, a pitch for each tile.</summary>
    public float Offset => _offset;

    /// <summary>Where the row is going.</summary>
    public float Target => _target;

    protected override void OnCreate() => _home = SceneObject.Rect!.AnchoredPosition;

    private float Pitch => FamilySongTiles.Pitch;

    private float Farthest
    {
        get
        {
            var tiles = 0;
            foreach (var child in SceneObject.Children)
                if (child.ActiveSelf) tiles++;
            return Math.Max(0, tiles - OnView) * Pitch;
        }
    }

    /// <summary>Turns the row by whole tiles (positive: later tiles come into view), held at the ends.</summary>
    public void Step(int tiles) => _target = Math.Clamp(MathF.Round(_target / Pitch) * Pitch + tiles * Pitch, 0, Farthest);

    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => _dragFrom = _offset;

    void IDragHandler.OnDrag(PointerEventData e)
    {
        var moved = Along(e.Position) - Along(e.PressPosition);
        _offset = _target = Math.Clamp(_dragFrom - moved, 0, Farthest);
        Place();
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
        var travel = _offset - _dragFrom;
        // A swipe of a third of a tile or more goes on to the next tile in its direction.
        var tiles = _offset / Pitch + (Math.Abs(travel) >= Pitch / 3 ? 0.5f * Math.Sign(travel) : 0);
        _target = Math.Clamp(MathF.Round(tiles) * Pitch, 0, Farthest);
    }

    /// <summary>A screen point's x in the canvas's units, which the row's own turning does not change.</summary>
    private float Along(Vector2 screen)
    {
        var canvas = SceneObject.Parent?.Rect;
        return canvas is not null && canvas.ScreenToLocal(screen, out var local) ? local.X : screen.X;
    }

    protected override void OnUpdate()
    {
        foreach (var e in World.InputEvents)
            // The wheel turned toward the user brings later tiles, as it scrolls a page down.
            if (e.Kind == InputEventKind.Scroll && (e.Scroll.Y != 0 || e.Scroll.X != 0))
                Step(e.Scroll.Y != 0 ? -Math.Sign(e.Scroll.Y) : Math.Sign(e.Scroll.X));
        if (World.Highlighted is { } lit && lit != _highlighted)
        {
            _highlighted = lit;
            if (lit.Parent == SceneObject) BringIntoView(lit);
        }
        if (_offset != _target)
        {
            _offset += (_target - _offset) * (1 - MathF.Exp(-Settle * World.Time.FrameTime));
            if (Math.Abs(_target - _offset) < 0.5f) _offset = _target;
            Place();
        }
    }

    private void BringIntoView(SceneObject tile)
    {
        var at = tile.Rect!.AnchoredPosition.X - SceneObject.Children.First(c => c.ActiveSelf).Rect!.AnchoredPosition.X;
        _target = Math.Clamp(_target, at - (OnView - 1) * Pitch, at);
        _target = Math.Clamp(MathF.Round(_target / Pitch) * Pitch, 0, Farthest);
    }

    private void Place() => SceneObject.Rect!.AnchoredPosition = new Vector2(_home.X - _offset, _home.Y);
}
