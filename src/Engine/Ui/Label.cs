using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Text in the app's font, aligned in its rectangle; line feeds start new lines, and so, when asked,
/// does a line too wide for it. It shows its text in the language on screen
/// (<see cref="Locale.Language"/>), translated when it is drawn: a text set from a scene file or from
/// code, at any time, and again whenever the language changes.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private string? _format;
    private object?[] _values = [];
    private bool _translate = true;
    private bool _upperCase;

    // The lines as last broken to a width, kept until the text, the size or the width changes.
    private readonly List<string> _wrapped = new();
    private string? _wrappedText;
    private float _wrappedSize = float.NaN;
    private float _wrappedWidth = float.NaN;

    // What is drawn, made again when the text, its settings or the language change.
    private string _shown = "";
    private string[] _lines = [""];
    private int _shownFor = -1;

    /// <summary>
    /// The text as written, in the scene file or by code; what is drawn is <see cref="ShownText"/>.
    /// After <see cref="SetText"/>, the format with its values put in.
    /// </summary>
    public string Text
    {
        get => _text;
        set
        {
            // The same text again still ends a format set by SetText.
            if (!TextValue.Replace(ref _text, value) && _format is null) return;
            _format = null;
            _values = [];
            _shownFor = -1;
        }
    }

    /// <summary>
    /// Shows <paramref name="format"/> with the values put into its {0}, {1}...: the format is
    /// translated, the values (a name, a number, a version) are shown as they are.
    /// </summary>
    public void SetText(string format, params object?[] values)
    {
        _format = format ?? "";
        _values = values;
        _text = Format(_format, values);
        _shownFor = -1;
    }

    /// <summary>
    /// Whether the text is translated (the default). Off for what is content, shown as it is in
    /// every language: a song's words, a word the voice says, a name, what was typed.
    /// </summary>
    public bool Translate
    {
        get => _translate;
        set
        {
            if (value == _translate) return;
            _translate = value;
            _shownFor = -1;
        }
    }

    /// <summary>Shows the text in capitals, after it has been translated (a button's caption).</summary>
    public bool UpperCase
    {
        get => _upperCase;
        set
        {
            if (value == _upperCase) return;
            _upperCase = value;
            _shownFor = -1;
        }
    }

    /// <summary>The text as it is drawn: in the language on screen, its values put in, in capitals if asked.</summary>
    public string ShownText
    {
        get
        {
            Refresh();
            return _shown;
        }
    }

    /// <summary>Size of the text in canvas units.</summary>
    public float FontSize { get; set; } = 32;

    /// <summary>
    /// Breaks each line at its spaces so that it fits the rectangle's width, as wide as it can be;
    /// a word wider than the rectangle keeps a line of its own. Worked out again only when the text,
    /// the size or the width changes.
    /// </summary>
    public bool WordWrap { get; set; }

    /// <summary>Distance from one line's top to the next, as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>A soft shadow below the text, which keeps it readable over pictures; clear for none.</summary>
    public Color Shadow { get; set; } = Color.Clear;

    /// <summary>A ring of this colour around every letter, which keeps light text readable over any picture; clear for none.</summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>How far the outline reaches beyond the letters, as a share of the font size.</summary>
    public float OutlineWidth { get; set; } = 0.06f;

    // The outline is the text drawn eight times around its place, before the text itself.
    private static readonly Vector2[] OutlineDirections =
    [
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1),
        new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, 0.7071f),
    ];

    /// <summary>Labels let taps through to what they are written on, unless asked to stop them.</summary>
    public Label() => RaycastTarget = false;

    /// <summary>Set by a text input that has the keyboard: a blinking bar after the last character.</summary>
    internal bool ShowsCaret { get; set; }

    internal override void Draw(DrawList list, Rect pixels, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A == 0) return;
        Refresh();
        if (_shown.Length == 0)
        {
            if (ShowsCaret) DrawCaret(list, pixels, 0, color);
            return;
        }
        var size = FontSize;
        IReadOnlyList<string> lines = WordWrap ? Wrapped(list, pixels.Width, size) : _lines;
        var step = size * LineSpacing;
        var blockHeight = step * (lines.Count - 1) + size;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch
        {
            0 => pixels.YMax,
            1 => pixels.Y + (pixels.Height + blockHeight) / 2,
            _ => pixels.Y + blockHeight,
        };
        var shadow = Shadow.A == 0 ? Color.Clear : (alpha >= 1f ? Shadow : Shadow.WithAlpha(alpha));
        var shadowOffset = MathF.Max(1f, size * 0.05f);
        var outline = Outline.A == 0 ? Color.Clear : (alpha >= 1f ? Outline : Outline.WithAlpha(alpha));
        var outlineWidth = MathF.Max(1f, size * OutlineWidth);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var width = list.MeasureText(line, size).X;
            var x = column switch
            {
                0 => pixels.X,
                1 => pixels.X + (pixels.Width - width) / 2,
                _ => pixels.XMax - width,
            };
            var point = new Vector2(x, top - step * i);
            if (shadow.A != 0) list.DrawText(line, point + new Vector2(shadowOffset, -shadowOffset), size, shadow);
            if (outline.A != 0)
                foreach (var direction in OutlineDirections) list.DrawText(line, point + direction * outlineWidth, size, outline);
            list.DrawText(line, point, size, color);
            if (ShowsCaret && i == lines.Count - 1) DrawCaret(list, new Rect(x, point.Y - size, width, size), width, color);
        }
    }

    private List<string> Wrapped(DrawList list, float width, float size)
    {
        if (ReferenceEquals(_wrappedText, _shown) && _wrappedSize == size && _wrappedWidth == width) return _wrapped;
        _wrapped.Clear();
        foreach (var paragraph in _lines)
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && list.MeasureText(longer, size).X > width)
                {
                    _wrapped.Add(line);
                    line = word;
                }
                else
                {
                    line = longer;
                }
            }
            _wrapped.Add(line);
        }
        (_wrappedText, _wrappedSize, _wrappedWidth) = (_shown, size, width);
        return _wrapped;
    }

    private void DrawCaret(DrawList list, Rect line, float width, Color color)
    {
        // On for half a second, off for half a second, on real frames of game time.
        if (World.Time.Time % 1.0 >= 0.5) return;
        var height = FontSize * 1.05f;
        var x = _shown.Length == 0
            ? (int)Alignment % 3 switch { 0 => line.X, 1 => line.X + line.Width / 2, _ => line.XMax }
            : line.X + width + FontSize * 0.04f;
        var y = _shown.Length == 0 ? line.Y + (line.Height - height) / 2 : line.Y - FontSize * 0.05f;
        list.FillRect(new Rect(x, y, MathF.Max(2f, FontSize * 0.08f), height), color);
    }

    /// <summary>Makes the shown text again if the text, its settings or the language changed since it was made.</summary>
    private void Refresh()
    {
        var language = World.Language;
        if (_shownFor == language.Version) return;
        _shownFor = language.Version;
        var shown = !_translate || !Locale.Language.HasWords(_format ?? _text) ? _text
            : _format is null ? language.Translate(_text)
            : language.Translate(_format, _values);
        if (_upperCase) shown = shown.ToUpperInvariant();
        if (shown == _shown) return;
        _shown = shown;
        // Split once here, not every frame while drawing.
        _lines = shown.Split('\n');
    }

    private static string Format(string format, object?[] values)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, values);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
