using Engine.Objects;

namespace Engine.Ui;

/// <summary>
/// Sets the opacity and the pointer-hit flag of its object's whole UI subtree: a dialog fades in
/// through <see cref="Alpha"/>, and a slide area is locked against taps through <see cref="TakesPointer"/>.
/// Groups nest: opacities multiply, and any group that takes no pointer lets it through.
/// </summary>
[Requires(typeof(UiRect))]
public sealed class UiGroup : EnableableComponent
{
    private float _alpha = 1f;

    /// <summary>Opacity of the subtree, 0 to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    /// <summary>Whether the subtree can be hit by the pointer; when false, taps go to what lies below.</summary>
    public bool TakesPointer { get; set; } = true;
}
