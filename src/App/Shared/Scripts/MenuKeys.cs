using Engine.Input;
using Engine.Objects;
using Engine.Platform;

namespace App;

/// <summary>
/// A menu from the keyboard. Right shows the next card or tile and Left the one before: on a wheel,
/// as a swipe to the left or to the right does, through its drag surface; in a row, the next tile to
/// the right or left, stopping at the ends. Enter or Space taps the one in front (the highlighted
/// one), as a finger would; Escape or Backspace taps the home button, where there is one. The one in
/// front carries the keyboard's highlight, which shows what a hover shows (a card's glow), after a
/// key has moved it and from the start when a key opened the menu.
/// </summary>
public sealed class MenuKeys : Behaviour, IKeyPressHandler
{
    /// <summary>A wheel menu's drag surface: its axis's children are the cards, the one in front is the axis's index.</summary>
    public Drag? wheel;

    /// <summary>A row menu's row: its active children are the tiles, from left to right.</summary>
    public SceneObject? row;

    /// <summary>The home button; none on the main menu, where Escape does nothing.</summary>
    public SceneObject? home;

    /// <summary>The highlighted tile of a row, from the left; a row starts on its first.</summary>
    private int _tile;

    protected override void OnStart()
    {
        if (World.KeyboardInUse) World.Highlight(InFront());
    }

    bool IKeyPressHandler.OnKeyPress(Key key)
    {
        switch (key)
        {
            case Key.Right:
                Step(forward: true);
                return true;
            case Key.Left:
                Step(forward: false);
                return true;
            case Key.Enter or Key.Space:
                if (InFront() is { } item) World.Tap(item);
                return true;
            case Key.Escape or Key.Backspace when home is { Exists: true }:
                World.Tap(home);
                return true;
            default:
                return false;
        }
    }

    private void Step(bool forward)
    {
        if (wheel is not null)
            // Right brings the next card from the right, as a swipe to the left does.
            wheel.Swipe(forward ? Drag.DraggedDirection.Left : Drag.DraggedDirection.Right);
        else
            _tile = Math.Clamp(_tile + (forward ? 1 : -1), 0, Math.Max(Tiles().Count - 1, 0));
        World.Highlight(InFront());
    }

    /// <summary>The card or tile in front: the one that Enter taps.</summary>
    private SceneObject? InFront()
    {
        if (wheel?.axis is { } axis)
            return axis.index >= 0 && axis.index < axis.SceneObject.ChildCount ? axis.SceneObject.GetChild(axis.index) : null;
        var tiles = Tiles();
        return tiles.Count == 0 ? null : tiles[Math.Min(_tile, tiles.Count - 1)];
    }

    private List<SceneObject> Tiles()
    {
        var tiles = new List<SceneObject>();
        if (row is null) return tiles;
        foreach (var child in row.Children)
            if (child.ActiveSelf) tiles.Add(child);
        return tiles;
    }
}
