using Engine.Objects;

namespace Engine.Input;

/// <summary>
/// Marks a dialog that keeps the keyboard to itself: while it is enabled on an active object, keys go
/// only to the selected object and the key-press handlers inside that object, and nothing outside it
/// hears them, an object selected before the dialog came included. Of several, the front-most counts.
/// </summary>
public sealed class KeyModal : EnableableComponent;
