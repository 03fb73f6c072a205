using System.Globalization;
using System.Text;

namespace Playwheel;

/// <summary>
/// Writes through to a terminal's stream with every character that could steer the terminal written
/// as a visible escape: the control characters (C0 but the line feed, DEL and C1) as <c>\x1b</c> or
/// <c>\u0085</c>, the marks that reorder or break a line on screen (bidirectional embeddings,
/// overrides and isolates, the line and paragraph separators) and lone surrogates as <c>\u202e</c>.
/// Everything else, accents and symbols included, goes through as it is, and so does the line feed
/// that ends each message. Standard output and standard error are these, so text that comes from a
/// file (a subtitle line quoted in an error, a scene file's text, a path) never reaches the terminal raw.
/// </summary>
internal sealed class TerminalWriter(TextWriter inner) : TextWriter
{
    private readonly StringBuilder _escaped = new();
    // The first half of a surrogate pair whose second half is still to come.
    private char? _high;

    public override Encoding Encoding => inner.Encoding;

    /// <summary>The text as a terminal writer writes it: what reaches the terminal.</summary>
    public static string Escape(string text)
    {
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new TerminalWriter(output)) writer.Write(text);
        return output.ToString();
    }

    public override void Write(char value)
    {
        Append(value);
        Pass();
    }

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void Write(ReadOnlySpan<char> buffer)
    {
        foreach (var c in buffer) Append(c);
        Pass();
    }

    public override void Write(string? value) => Write(value.AsSpan());

    public override void Flush()
    {
        EndPair();
        Pass();
        inner.Flush();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Flush();
        base.Dispose(disposing);
    }

    private void Append(char c)
    {
        if (_high is { } high)
        {
            _high = null;
            if (char.IsLowSurrogate(c))
            {
                _escaped.Append(high).Append(c);
                return;
            }
            AppendEscape(high);
        }
        if (char.IsHighSurrogate(c)) _high = c;
        else if (MustEscape(c)) AppendEscape(c);
        else _escaped.Append(c);
    }

    private void EndPair()
    {
        if (_high is not { } high) return;
        _high = null;
        AppendEscape(high);
    }

    private void Pass()
    {
        if (_escaped.Length == 0) return;
        inner.Write(_escaped.ToString());
        _escaped.Clear();
    }

    private static bool MustEscape(char c) =>
        c < ' ' && c != '\n'
        || c is >= '\u007f' and <= '\u009f'
        || c is >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069' or '\u2028' or '\u2029'
        || char.IsLowSurrogate(c);

    private void AppendEscape(char c) =>
        _escaped.Append(c <= '\u007f' ? $"\\x{(int)c:x2}" : $"\\u{(int)c:x4}");
}
