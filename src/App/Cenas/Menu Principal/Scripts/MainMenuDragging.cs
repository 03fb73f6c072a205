namespace App;

/// <summary>
/// The main menu's drag surface, which remembers the wheel's position while the app runs: the menu
/// comes back on the entry it was left on, standing there at once rather than turning to it.
/// </summary>
public sealed class MainMenuDragging : Drag
{
    /// <summary>The main menu's index when it was last left; 0 when the app starts.</summary>
    public static int lastIndex;

    protected override void OnCreate()
    {
        base.OnCreate();
        axis!.index = lastIndex;
        axis.Transform.Rotation = axis.RotationOf(lastIndex);
    }

    protected override void OnDestroy()
    {
        lastIndex = axis!.index;
        base.OnDestroy();
    }
}
