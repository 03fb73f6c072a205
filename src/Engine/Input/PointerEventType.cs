namespace Engine.Input;

/// <summary>The pointer events a scene object can receive.</summary>
public enum PointerEventType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
    Select,
    Deselect,
}
