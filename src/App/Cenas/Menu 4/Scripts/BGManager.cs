using Engine.Objects;

namespace App;

/// <summary>
/// The backgrounds of a wheel: the direct children of this object, in sibling order; child i
/// belongs to the wheel's index i. Only the children themselves are switched, never what they hold.
/// </summary>
public sealed class BGManager : Behaviour
{
    /// <summary>Switches every background off.</summary>
    public void DeactivateAllChildren()
    {
        for (var i = 0; i < SceneObject.ChildCount; i++)
            SceneObject.GetChild(i).SetActive(false);
    }

    /// <summary>Switches the background with sibling index <paramref name="index"/> on.</summary>
    public void ActivateChild(int index) => SceneObject.GetChild(index).SetActive(true);
}
