namespace Engine.Ui;

/// <summary>The rule the UI's text properties share: no text is the empty text, and the same text again changes nothing.</summary>
internal static class TextValue
{
    /// <summary>Stores the text (null as empty) in the field; false when the field held it already.</summary>
    public static bool Replace(ref string field, string? value)
    {
        value ??= "";
        if (value == field) return false;
        field = value;
        return true;
    }
}
