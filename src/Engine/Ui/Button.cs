using Engine.Events;
using Engine.Input;
using Engine.Objects;

namespace Engine.Ui;

/// <summary>How a button shows that it is hovered, pressed or switched off.</summary>
public enum ButtonTransition
{
    /// <summary>It looks the same in every state.</summary>
    None,

    /// <summary>Its target graphic is tinted by the state's colour.</summary>
    ColorTint,
}

/// <summary>
/// Raises <see cref="OnClick"/> when a press begins and ends on it (phase 4), while it is enabled
/// and interactable, and tints its target graphic for hover, press and the switched-off state.
/// </summary>
[Requires(typeof(UiRect))]
public sealed class Button : EnableableComponent, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _hovered;
    private bool _pressed;
    private bool _interactable = true;
    private ButtonTransition _transition = ButtonTransition.ColorTint;

    /// <summary>Raised on a click, on the main thread in phase 4.</summary>
    public EngineEvent OnClick { get; set; } = new();

    /// <summary>A button that is not interactable shows its disabled colour and ignores the pointer.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ShowState(); }
    }

    public ButtonTransition Transition
    {
        get => _transition;
        set { _transition = value; ShowState(); }
    }

    /// <summary>The graphic the state colours tint; the first graphic on this object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(255, 250, 235);
    public Color PressedColor { get; set; } = new(215, 215, 215);
    public Color DisabledColor { get; set; } = new(200, 200, 200, 140);

    private bool Accepts => _interactable && IsActiveAndEnabled;

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        ShowState();
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        ShowState();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        _pressed = true;
        ShowState();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ShowState();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (Accepts) OnClick.Invoke();
    }

    /// <summary>Clicks the button as a tap would, if it is interactable and enabled.</summary>
    public void Press()
    {
        if (Accepts) OnClick.Invoke();
    }

    internal override void OnEnabledChanged()
    {
        if (!Enabled) _hovered = _pressed = false;
        ShowState();
    }

    // A hidden button is not drawn, but the exit and up that reach it after it was hidden show it
    // switched off; it shows its state again when it is shown (a dialog opened a second time).
    internal override void Awakened() => ShowState();

    private void ShowState()
    {
        if (!_attached) return;
        var target = TargetGraphic ?? SceneObject.GetComponent<Graphic>();
        if (target is null) return;
        if (_transition == ButtonTransition.None)
        {
            target.StateTint = Color.White;
            return;
        }
        target.StateTint = !Accepts ? DisabledColor
            : _pressed && _hovered ? PressedColor
            : _hovered ? HighlightedColor
            : NormalColor;
    }

    private bool _attached;

    internal override void Attached()
    {
        _attached = true;
        ShowState();
    }
}
