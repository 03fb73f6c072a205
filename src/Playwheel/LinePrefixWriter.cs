using System.Text;

namespace Playwheel;

/// <summary>
/// Writes through to another writer with a prefix at the start of every line, so that each line the
/// engine's log puts on standard error says it comes from Playwheel, as the executable's own do.
/// A line goes on in one write once it is complete (or flushed), never a character at a time.
/// </summary>
internal sealed class LinePrefixWriter(TextWriter inner, string prefix) : TextWriter
{
    private readonly StringBuilder _pending = new();
    private bool _midLine;

    public override Encoding Encoding => inner.Encoding;

    // Every other Write and WriteLine of TextWriter ends up here.
    public override void Write(char value)
    {
        _pending.Append(value);
        if (value == '\n') WritePending();
    }

    public override void Flush()
    {
        WritePending();
        inner.Flush();
    }

    private void WritePending()
    {
        if (_pending.Length == 0) return;
        // The rest of a line that was flushed half written takes no second prefix.
        inner.Write(_midLine ? _pending.ToString() : prefix + _pending);
        _midLine = _pending[^1] != '\n';
        _pending.Clear();
    }
}
