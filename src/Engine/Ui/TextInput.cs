using System.Text;
using Engine.Events;
using Engine.Input;
using Engine.Objects;
using Engine.Platform;

namespace Engine.Ui;

/// <summary>What a text input accepts.</summary>
public enum TextInputContent
{
    /// <summary>Any character.</summary>
    Standard,

    /// <summary>The digits 0 to 9 only: a number pad's keys.</summary>
    Digits,
}

/// <summary>
/// A single line that the keyboard types into while it is selected (a tap on it selects it; a tap
/// elsewhere ends the editing). Typed characters and Backspace arrive in phase 4 in the order they
/// came; Enter raises <see cref="OnSubmit"/>. The text shows in <see cref="TextComponent"/>, with a
/// caret while editing, and <see cref="Placeholder"/> shows while it is empty.
/// </summary>
[Requires(typeof(UiRect))]
public sealed class TextInput : EnableableComponent, ISelectHandler, IDeselectHandler, IKeyboardHandler
{
    private string _text = "";
    private Label? _textComponent;
    private Label? _placeholder;
    private bool _attached;

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; Show(); }
    }

    /// <summary>Shown instead while the text is empty (a hint such as "?").</summary>
    public Label? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Show(); }
    }

    public TextInputContent ContentType { get; set; }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Raised with the new text whenever it changes, by typing or by code.</summary>
    public EngineEvent<string> OnValueChanged { get; set; } = new();

    /// <summary>Raised with the text when Enter is pressed while editing.</summary>
    public EngineEvent<string> OnSubmit { get; set; } = new();

    /// <summary>Raised with the text when editing ends (the input loses the keyboard).</summary>
    public EngineEvent<string> OnEndEdit { get; set; } = new();

    /// <summary>The text. Setting it from code keeps it as given (no filtering), and shows it.</summary>
    public string Text
    {
        get => _text;
        set
        {
            if (!TextValue.Replace(ref _text, value)) return;
            Show();
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>True while the keyboard types into this input.</summary>
    public bool IsFocused => Exists && World.SelectedObject == SceneObject;

    /// <summary>Gives this input the keyboard, as a tap on it would.</summary>
    public void Focus() => World.Select(SceneObject);

    void ISelectHandler.OnSelect(PointerEventData? e) => Show();

    void IDeselectHandler.OnDeselect(PointerEventData? e)
    {
        Show();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Adds a character at the end as a key typed while editing would, by the same rules: control
    /// characters, characters the content type refuses and any beyond the limit are dropped. For
    /// keys drawn on screen (a number pad); it does not need the keyboard.
    /// </summary>
    public void TypeCharacter(int character)
    {
        if (!Rune.IsValid(character) || character < 0x20 || character == 0x7F) return;
        if (ContentType == TextInputContent.Digits && character is < '0' or > '9') return;
        if (CharacterLimit > 0 && new System.Globalization.StringInfo(_text).LengthInTextElements >= CharacterLimit) return;
        Text = _text + char.ConvertFromUtf32(character);
    }

    /// <summary>Removes the last character (a surrogate pair whole), as Backspace does while editing; nothing when empty.</summary>
    public void DeleteLastCharacter()
    {
        if (_text.Length == 0) return;
        var last = _text.Length - 1;
        if (last > 0 && char.IsLowSurrogate(_text[last]) && char.IsHighSurrogate(_text[last - 1])) last--;
        Text = _text[..last];
    }

    void IKeyboardHandler.OnKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                DeleteLastCharacter();
                break;
            case Key.Enter:
                OnSubmit.Invoke(_text);
                break;
        }
    }

    void IKeyboardHandler.OnCharacter(int character) => TypeCharacter(character);

    internal override void OnEnabledChanged()
    {
        if (!Enabled && IsFocused) World.Select(null);
        Show();
    }

    internal override void Attached()
    {
        _attached = true;
        Show();
    }

    private void Show()
    {
        var focused = _attached && Enabled && IsFocused;
        if (TextComponent is { Exists: true } label)
        {
            // What was typed is shown as typed, in every language.
            label.Translate = false;
            label.Text = _text;
            label.ShowsCaret = focused;
        }
        if (Placeholder is { Exists: true } placeholder) placeholder.Enabled = _text.Length == 0 && !focused;
    }
}
