using System.Text;

namespace Playwheel;

/// <summary>
/// Writes through to another writer with a prefix at the start of every line, so that each line the
/// engine's log puts on standard error says it comes from Playwheel, as the executable's own do.
/// </summary>
internal sealed class LinePrefixWriter(TextWriter inner, string prefix) : TextWriter
{
    private bool _atLineStart = true;

    public override Encoding Encoding => inner.Encoding;

    // Every other Write and WriteLine of TextWriter ends up here, one character at a time.
    public override void Write(char value)
    {
        if (_atLineStart) inner.Write(prefix);
        inner.Write(value);
        _atLineStart = value == '\n';
    }

    public override void Flush() => inner.Flush();
}
