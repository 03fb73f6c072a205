namespace Engine.Input;

// Components that implement these receive the matching pointer event when it reaches their scene
// object, in phase 4, while they are enabled. Each call is guarded: a failure is logged.

/// <summary>The pointer came over the object or one of its children (for touch: the finger went down on it).</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

/// <summary>The pointer left the object and its children (for touch: the finger came up).</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>A press began on the object.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>The press that began on the object ended, wherever the pointer now is.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>A press began and ended on the object, without turning into someone else's drag.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>A press on the object moved past the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>A drag that began on the object moved.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>A drag that began on the object ended (the pointer came up).</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>The object became the selected one (it takes the keyboard).</summary>
public interface ISelectHandler { void OnSelect(PointerEventData? e); }

/// <summary>The object stopped being the selected one.</summary>
public interface IDeselectHandler { void OnDeselect(PointerEventData? e); }

/// <summary>Keys and typed characters, sent to the selected object in the order they came.</summary>
public interface IKeyboardHandler
{
    void OnKey(Platform.Key key);
    void OnCharacter(int character);
}

/// <summary>
/// A key press that no selected object took, offered in phase 4 to the handlers of the loaded scenes
/// from the front-most back until one takes it (see <see cref="KeyModal"/> for what a dialog keeps to
/// itself). Return true to take the key: no handler behind this one hears it.
/// </summary>
public interface IKeyPressHandler
{
    bool OnKeyPress(Platform.Key key);
}
