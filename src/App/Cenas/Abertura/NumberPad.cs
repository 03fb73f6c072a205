using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// The gate's number pad: keys drawn on screen that type into the answer field as the keyboard
/// does, for a touch screen or a mouse. The field keeps the keyboard after each key, so typed
/// digits still go on where the pad left off.
/// </summary>
public sealed class NumberPad : Behaviour
{
    /// <summary>The answer field the keys type into; set in the scene.</summary>
    public TextInput? input;

    /// <summary>A digit key, 0 to 9; bound to each key's click with its digit as the argument.</summary>
    public void Digit(int digit)
    {
        if (digit is < 0 or > 9 || input is not { Exists: true } field) return;
        field.TypeCharacter('0' + digit);
        field.Focus();
    }

    /// <summary>The erase key: takes the last digit back.</summary>
    public void Erase()
    {
        if (input is not { Exists: true } field) return;
        field.DeleteLastCharacter();
        field.Focus();
    }
}
