using Engine.Objects;

namespace App;

/// <summary>
/// The background wheel: sits on the same object as a <see cref="DragAxis"/> and shows the
/// background of the index the axis stands on, switching it once the wheel has turned to within
/// half a position of a new one.
/// </summary>
public sealed class Wheel : Behaviour
{
    /// <summary>The backgrounds to switch; when not set, the first active one in the loaded scenes at creation.</summary>
    public BGManager? bgManager;

    /// <summary>The axis on the wheel's own object, taken at creation.</summary>
    public DragAxis? dragAxis { get; private set; }

    // The axis tells its index in every fixed step while it rests. Switching all the backgrounds
    // off and one on again each time would run the disable hooks of everything on the shown one
    // fifty times a second (its buttons drop their listeners, its routines end), so the wheel
    // switches only when the index differs from the one it last showed. None has been shown yet.
    private int? _shownIndex;

    protected override void OnCreate()
    {
        bgManager ??= World.FindObjectOfType<BGManager>();
        dragAxis = GetComponent<DragAxis>();
        // The listener lives as long as the wheel and the axis, which share one object.
        dragAxis!.onIndexChanged.AddListener(OnIndexChanged);
    }

    private void OnIndexChanged(int index)
    {
        if (index == _shownIndex) return;
        bgManager!.DeactivateAllChildren();
        bgManager.ActivateChild(index);
        _shownIndex = index;
    }
}
