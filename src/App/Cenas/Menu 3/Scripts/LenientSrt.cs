using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace SRT;

/// <summary>
/// Reads a family's subtitle file forgivingly and gives it back as strict SRT text for
/// <see cref="SRTFile"/>: LF line ends, every cue numbered, its time line "hh:mm:ss,mmm --> hh:mm:ss,mmm",
/// its text lines with the styling tags dropped, one empty line after each cue. Subtitle files made at
/// home or downloaded are untidy in ways that common players forgive, and a child should see those
/// words; a cue that cannot be read is left out, its line number kept for <see cref="Problem"/>, and the
/// rest play. Never throws on any bytes; time and memory grow in step with the file's size.
/// </summary>
/// <remarks>
/// What it accepts beyond the strict form:
/// <list type="bullet">
/// <item>UTF-8 with or without a byte-order mark, UTF-16 of either byte order with a mark or without one
/// (told by where the zero bytes fall), anything else as Windows-1252;</item>
/// <item>CRLF, LF and lone CR line ends, mixed as they come;</item>
/// <item>a cue without its number, a cue not parted from the one before by an empty line, lines of
/// spaces as empty lines;</item>
/// <item>a full stop for the comma before the milliseconds, an arrow with or without spaces round it,
/// and anything after the end stamp (position coordinates);</item>
/// <item><c>{\an8}</c>-style override blocks and the tags &lt;i&gt;, &lt;b&gt;, &lt;u&gt;, &lt;s&gt;,
/// &lt;font …&gt; and their closing forms, dropped: the player draws one plain face and would show them
/// as letters. Any other "&lt;" or "{" stays, since lyrics may hold one.</item>
/// </list>
/// Like the strict reader, a line after an empty line that opens no cue is text of the cue before it;
/// its empty lines are dropped. A cue opens at a time line, or at a number line right before one. A time
/// line that cannot be read (a broken stamp, a time beyond about 596 hours) leaves its cue out, up to
/// the next cue that opens.
/// </remarks>
public sealed class LenientSrt
{
    /// <summary>How the bytes were read.</summary>
    public enum TextEncoding
    {
        /// <summary>UTF-8 without a byte-order mark; also what plain ASCII is taken as.</summary>
        Utf8,
        /// <summary>UTF-8 after its byte-order mark.</summary>
        Utf8WithMark,
        /// <summary>UTF-16, low byte first, after its byte-order mark.</summary>
        Utf16LittleEndianWithMark,
        /// <summary>UTF-16, high byte first, after its byte-order mark.</summary>
        Utf16BigEndianWithMark,
        /// <summary>UTF-16, low byte first, without a mark: most high bytes are zero.</summary>
        Utf16LittleEndian,
        /// <summary>UTF-16, high byte first, without a mark: most high bytes are zero.</summary>
        Utf16BigEndian,
        /// <summary>Bytes that are not UTF-8, read as Windows-1252, the usual encoding of older Western files.</summary>
        Windows1252,
    }

    /// <summary>
    /// Files larger than this are not read: no subtitle file comes near it (a song of 650,000 cues is
    /// about 50 MB), and reading one whole would hold several times its size in memory.
    /// </summary>
    public const int MaxBytes = 128 * 1024 * 1024;

    // The line numbers a problem line names before it gives the rest as a count.
    const int LinesNamed = 10;

    /// <summary>The file as strict SRT text; the empty string when no cue could be read.</summary>
    public string Text { get; }

    /// <summary>How the bytes were read; <see cref="TextEncoding.Utf8"/> when they could not be read at all.</summary>
    public TextEncoding Encoding { get; }

    /// <summary>The cues in <see cref="Text"/>.</summary>
    public int CueCount { get; }

    /// <summary>
    /// The line (counted from 1, every CRLF, LF or lone CR ending one) where each left-out part begins: a
    /// cue whose time line cannot be read, or text that belongs to no cue (before the first cue, say).
    /// </summary>
    public IReadOnlyList<int> SkippedLines { get; }

    /// <summary>Why the file could not be read at all (missing, unreadable, too large); null when it was read.</summary>
    public string? Failure { get; }

    LenientSrt(string text, TextEncoding encoding, int cueCount, IReadOnlyList<int> skippedLines, string? failure)
    {
        Text = text;
        Encoding = encoding;
        CueCount = cueCount;
        SkippedLines = skippedLines;
        Failure = failure;
    }

    /// <summary>Reads subtitle bytes as they are in a file. Never throws.</summary>
    public static LenientSrt Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
            return Unread(TooLarge(bytes.Length));
        var (text, encoding) = Decode(bytes);
        return Convert(text, encoding);
    }

    /// <summary>
    /// Reads the subtitle file at <paramref name="path"/>. A file that cannot be read is not thrown
    /// about: the result has no cues and says why in <see cref="Failure"/>.
    /// </summary>
    public static LenientSrt ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxBytes)
                return Unread(TooLarge(file.Length));
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            // A file that grew while it was read is read as far as its length said at the start.
            return Read(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Unread(e.Message);
        }
    }

    static LenientSrt Unread(string failure) => new("", TextEncoding.Utf8, 0, [], failure);

    static string TooLarge(long length) => string.Create(CultureInfo.InvariantCulture,
        $"it is {length / 1e6:0.#} MB; subtitle files are read up to {MaxBytes / 1e6:0.#} MB");

    /// <summary>
    /// The one line for the log about this file, named <paramref name="name"/>, or null when every part
    /// of it was read as a cue. It says what was left out and where, and what plays.
    /// </summary>
    public string? Problem(string name)
    {
        if (Failure is not null)
            return $"{name}: the words cannot be read ({Failure}); the song plays without them";
        if (CueCount == 0 && SkippedLines.Count == 0)
            return $"{name}: the file has no cues; the song plays without words";
        if (SkippedLines.Count == 0)
            return null;
        if (CueCount == 0)
            return $"{name}: no cue can be read ({Lines()}); the song plays without words";
        string left = SkippedLines.Count == 1 ? "1 cue cannot be read and is" : $"{Count(SkippedLines.Count)} cues cannot be read and are";
        string play = CueCount == 1 ? "the other one plays" : $"the other {Count(CueCount)} play";
        return $"{name}: {left} left out ({Lines()}); {play}";
    }

    string Lines()
    {
        var text = new StringBuilder(SkippedLines.Count == 1 ? "line " : "lines ");
        int named = Math.Min(SkippedLines.Count, LinesNamed);
        for (int i = 0; i < named; i++)
        {
            if (i > 0)
                text.Append(", ");
            text.Append(SkippedLines[i].ToString(CultureInfo.InvariantCulture));
        }
        if (SkippedLines.Count > named)
            text.Append(" and ").Append(Count(SkippedLines.Count - named)).Append(" more");
        return text.ToString();
    }

    static string Count(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    // Decoding

    static (string Text, TextEncoding Encoding) Decode(ReadOnlySpan<byte> bytes)
    {
        // The framework's decoders replace what they cannot read by U+FFFD rather than throw.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            return (System.Text.Encoding.UTF8.GetString(bytes[3..]), TextEncoding.Utf8WithMark);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
            return (System.Text.Encoding.Unicode.GetString(bytes[2..]), TextEncoding.Utf16LittleEndianWithMark);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
            return (System.Text.Encoding.BigEndianUnicode.GetString(bytes[2..]), TextEncoding.Utf16BigEndianWithMark);
        switch (Utf16Order(bytes))
        {
            case Order.LittleEndian:
                return (System.Text.Encoding.Unicode.GetString(bytes), TextEncoding.Utf16LittleEndian);
            case Order.BigEndian:
                return (System.Text.Encoding.BigEndianUnicode.GetString(bytes), TextEncoding.Utf16BigEndian);
        }
        if (Utf8.IsValid(bytes))
            return (System.Text.Encoding.UTF8.GetString(bytes), TextEncoding.Utf8);
        return (Windows1252(bytes), TextEncoding.Windows1252);
    }

    enum Order { None, LittleEndian, BigEndian }

    /// <summary>
    /// UTF-16 without a mark, told by its zero bytes: an SRT file is mostly digits, punctuation and line
    /// ends, whose high byte is zero in UTF-16, while UTF-8 and Windows-1252 text holds no zero bytes at
    /// all. At least a quarter of the first pairs must have a zero in one place, and almost none in the other.
    /// </summary>
    static Order Utf16Order(ReadOnlySpan<byte> bytes)
    {
        int pairs = Math.Min(bytes.Length, 4096) / 2;
        if (pairs < 2)
            return Order.None;
        int zeroFirst = 0, zeroSecond = 0;
        for (int i = 0; i < pairs; i++)
        {
            if (bytes[2 * i] == 0) zeroFirst++;
            if (bytes[2 * i + 1] == 0) zeroSecond++;
        }
        if (zeroSecond * 4 >= pairs && zeroFirst * 16 <= zeroSecond)
            return Order.LittleEndian;
        if (zeroFirst * 4 >= pairs && zeroSecond * 16 <= zeroFirst)
            return Order.BigEndian;
        return Order.None;
    }

    // Bytes 0x80 to 0x9F of Windows-1252; the other bytes are the code points of the same value. The five
    // bytes it leaves unassigned become the control characters of their value, as Windows itself reads them.
    static readonly string Windows1252High =
        "\u20AC\u0081\u201A\u0192\u201E\u2026\u2020\u2021\u02C6\u2030\u0160\u2039\u0152\u008D\u017D\u008F" +
        "\u0090\u2018\u2019\u201C\u201D\u2022\u2013\u2014\u02DC\u2122\u0161\u203A\u0153\u009D\u017E\u0178";

    static string Windows1252(ReadOnlySpan<byte> bytes) =>
        string.Create(bytes.Length, bytes, static (chars, bytes) =>
        {
            for (int i = 0; i < bytes.Length; i++)
            {
                byte b = bytes[i];
                chars[i] = b is >= 0x80 and <= 0x9F ? Windows1252High[b - 0x80] : (char)b;
            }
        });

    // The line walk

    // The walk runs twice: once to count the characters of the strict text, then to write them straight
    // into a string of that length. On a 50 MB file that is one copy of the text (100 MB) fewer held at
    // the peak than building it up and copying it out, for the time of a second walk.
    static LenientSrt Convert(string text, TextEncoding encoding)
    {
        var skipped = new List<int>();
        var counter = new Counter();
        int cues = Walk(text, ref counter, skipped);
        if (cues == 0)
            return new LenientSrt("", encoding, 0, skipped, failure: null);
        string strict = string.Create(counter.Length, text, static (span, text) =>
        {
            var writer = new Writer(span);
            Walk(text, ref writer, skipped: null);
        });
        return new LenientSrt(strict, encoding, cues, skipped, failure: null);
    }

    /// <summary>Where the walk puts the strict text.</summary>
    interface ISink
    {
        void Append(char c);
        void Append(scoped ReadOnlySpan<char> text);
    }

    /// <summary>Counts what it is given.</summary>
    struct Counter : ISink
    {
        public int Length;
        public void Append(char c) => Length++;
        public void Append(scoped ReadOnlySpan<char> text) => Length += text.Length;
    }

    /// <summary>Writes what it is given into the string being made, whose length the counter gave.</summary>
    ref struct Writer(Span<char> target) : ISink
    {
        readonly Span<char> _target = target;
        int _at;

        public void Append(char c) => _target[_at++] = c;

        public void Append(scoped ReadOnlySpan<char> text)
        {
            text.CopyTo(_target[_at..]);
            _at += text.Length;
        }
    }

    /// <summary>
    /// Gives <paramref name="sink"/> the strict text of every cue and returns how many there are; the line
    /// where each left-out part begins goes to <paramref name="skipped"/> when it is given.
    /// </summary>
    static int Walk<TSink>(ReadOnlySpan<char> text, ref TSink sink, List<int>? skipped) where TSink : ISink, allows ref struct
    {
        var lines = new LineReader(text);
        int cues = 0;
        bool inCue = false;       // text lines go to the open cue
        bool skipping = false;    // lines belong to a part already left out
        Span<char> scratch = stackalloc char[16];

        bool has = lines.Read(out var line, out int number);
        while (has)
        {
            bool hasNext = lines.Read(out var next, out int nextNumber);
            if (!IsBlank(line))
            {
                // A cue opens at a time line, or at a number line right before one.
                int? cueNumber = null;
                bool numbered = hasNext && IsNumberLine(line, out cueNumber) && LooksLikeTimeLine(next);
                if (numbered || LooksLikeTimeLine(line))
                {
                    if (inCue)
                        sink.Append('\n');
                    inCue = ReadTimes(numbered ? next : line, out int start, out int end);
                    skipping = !inCue;
                    if (inCue)
                    {
                        cues++;
                        int numberOfCue = numbered && cueNumber is { } written ? written : cues;
                        numberOfCue.TryFormat(scratch, out int digits, default, CultureInfo.InvariantCulture);
                        sink.Append(scratch[..digits]);
                        sink.Append('\n');
                        sink.Append(Stamp(scratch, start));
                        sink.Append(" --> ");
                        sink.Append(Stamp(scratch, end));
                        sink.Append('\n');
                    }
                    else
                        skipped?.Add(number);
                    if (numbered)
                    {
                        // The time line was the next line: go on after it.
                        has = lines.Read(out line, out number);
                        continue;
                    }
                }
                else if (inCue)
                    AppendTextLine(ref sink, line);
                else if (!skipping)
                {
                    skipped?.Add(number);
                    skipping = true;
                }
            }
            line = next;
            number = nextNumber;
            has = hasNext;
        }
        if (inCue)
            sink.Append('\n');
        return cues;
    }

    /// <summary>The lines of a text, each with its number; CRLF, LF and a lone CR each end one.</summary>
    ref struct LineReader(ReadOnlySpan<char> text)
    {
        ReadOnlySpan<char> _rest = text;
        int _number;
        bool _done;

        public bool Read(out ReadOnlySpan<char> line, out int number)
        {
            if (_done)
            {
                line = default;
                number = _number;
                return false;
            }
            number = ++_number;
            int end = _rest.IndexOfAny('\r', '\n');
            if (end < 0)
            {
                line = _rest;
                _done = true;
                // A final line end leaves nothing after it, which is not one more line.
                return !line.IsEmpty;
            }
            line = _rest[..end];
            bool crlf = _rest[end] == '\r' && end + 1 < _rest.Length && _rest[end + 1] == '\n';
            _rest = _rest[(end + (crlf ? 2 : 1))..];
            return true;
        }
    }

    // White space for the structure of the file: a byte-order mark repeated inside the text, or one left
    // from a file joined onto another, is as invisible as a space.
    static bool IsSpace(char c) => char.IsWhiteSpace(c) || c == '\uFEFF';

    static ReadOnlySpan<char> Trimmed(ReadOnlySpan<char> text)
    {
        int from = 0, to = text.Length;
        while (from < to && IsSpace(text[from])) from++;
        while (to > from && IsSpace(text[to - 1])) to--;
        return text[from..to];
    }

    static bool IsBlank(ReadOnlySpan<char> line) => Trimmed(line).IsEmpty;

    /// <summary>
    /// A line of decimal digits alone, after one sign if any, spaces round them allowed, as the strict
    /// reader takes a number. Its value is the cue's number when it fits a signed 32-bit integer;
    /// otherwise null, and the cue takes its place in the file as its number.
    /// </summary>
    static bool IsNumberLine(ReadOnlySpan<char> line, out int? value)
    {
        value = null;
        var digits = Trimmed(line);
        bool negative = digits.StartsWith("-");
        if (negative || digits.StartsWith("+"))
            digits = digits[1..];
        if (digits.IsEmpty)
            return false;
        long n = 0;
        foreach (char c in digits)
        {
            if (!char.IsAsciiDigit(c))
                return false;
            if (n <= int.MaxValue)
                n = n * 10 + (c - '0');
        }
        if (n <= int.MaxValue)
            value = negative ? (int)-n : (int)n;
        return true;
    }

    /// <summary>
    /// A line meant as a time line, read or not: an arrow "-->" and a digit somewhere. A lyric with both is
    /// rare enough; treating a broken time line as text would show it, stamps and all, under the cue before.
    /// </summary>
    static bool LooksLikeTimeLine(ReadOnlySpan<char> line) =>
        line.IndexOf("-->") >= 0 && line.IndexOfAnyInRange('0', '9') >= 0;

    /// <summary>
    /// "start --> end": the arrow with any spaces round it, anything after the end stamp ignored. Both
    /// stamps in whole milliseconds, from zero to the largest signed 32-bit count.
    /// </summary>
    static bool ReadTimes(ReadOnlySpan<char> line, out int start, out int end)
    {
        end = 0;
        int arrow = line.IndexOf("-->");
        var after = Trimmed(line[(arrow + 3)..]);
        int space = 0;
        while (space < after.Length && !IsSpace(after[space])) space++;
        return ReadStamp(Trimmed(line[..arrow]), out start) & ReadStamp(after[..space], out end);
    }

    /// <summary>
    /// "h:m:s,ms" or "h:m:s.ms": four runs of up to nine digits, the last a count of milliseconds as every
    /// SRT reader takes it (",5" is 5 ms), each piece of any size as long as the total fits.
    /// </summary>
    static bool ReadStamp(ReadOnlySpan<char> stamp, out int milliseconds)
    {
        milliseconds = 0;
        int at = 0;
        long total = 0;
        ReadOnlySpan<long> scale = [3_600_000, 60_000, 1000, 1];
        for (int piece = 0; piece < 4; piece++)
        {
            if (piece > 0)
            {
                if (at >= stamp.Length)
                    return false;
                char separator = stamp[at++];
                if (piece < 3 ? separator != ':' : separator is not (',' or '.'))
                    return false;
            }
            int first = at;
            long value = 0;
            while (at < stamp.Length && char.IsAsciiDigit(stamp[at]) && at - first < 9)
                value = value * 10 + (stamp[at++] - '0');
            if (at == first)
                return false;
            total += value * scale[piece];
        }
        if (at != stamp.Length || total > int.MaxValue)
            return false;
        milliseconds = (int)total;
        return true;
    }

    /// <summary>The stamp "hh:mm:ss,mmm" of a count of milliseconds, in <paramref name="scratch"/>; the hours take more digits when they need them.</summary>
    static ReadOnlySpan<char> Stamp(Span<char> scratch, int ms)
    {
        (ms / 3_600_000).TryFormat(scratch, out int at, "D2", CultureInfo.InvariantCulture);
        scratch[at++] = ':';
        Two(scratch, ref at, ms / 60_000 % 60);
        scratch[at++] = ':';
        Two(scratch, ref at, ms / 1000 % 60);
        scratch[at++] = ',';
        int fraction = ms % 1000;
        scratch[at++] = (char)('0' + fraction / 100);
        Two(scratch, ref at, fraction % 100);
        return scratch[..at];

        static void Two(Span<char> scratch, ref int at, int value)
        {
            scratch[at++] = (char)('0' + value / 10);
            scratch[at++] = (char)('0' + value % 10);
        }
    }

    /// <summary>
    /// One text line of the open cue, its tags dropped and its trailing spaces trimmed; a line that
    /// leaves nothing visible is dropped, since an empty line would end the cue for the strict reader.
    /// </summary>
    static void AppendTextLine<TSink>(ref TSink sink, ReadOnlySpan<char> line) where TSink : ISink, allows ref struct
    {
        // The kept stretches are found twice: first for where the last visible character is, then to write
        // them up to it, so nothing written has to be taken back.
        int lastVisible = -1;
        var kept = new KeptStretches(line);
        while (kept.Next(out int from, out int to))
        {
            for (int k = to - 1; k >= from; k--)
            {
                if (!IsSpace(line[k]))
                {
                    lastVisible = k;
                    break;
                }
            }
        }
        if (lastVisible < 0)
            return;
        kept = new KeptStretches(line);
        while (kept.Next(out int from, out int to) && from <= lastVisible)
            sink.Append(line[from..Math.Min(to, lastVisible + 1)]);
        sink.Append('\n');
    }

    /// <summary>The stretches of a line between its styling tags and override blocks, in order.</summary>
    ref struct KeptStretches(ReadOnlySpan<char> line)
    {
        readonly ReadOnlySpan<char> _line = line;
        int _from;
        bool _done;
        // Where the next "}" and ">" are, looked up again only once passed: a line of many "{\" or "<b"
        // with no closer after them is walked once, not once for each.
        int _braceClose = -2, _angleClose = -2;

        public bool Next(out int from, out int to)
        {
            from = to = _from;
            if (_done)
                return false;
            for (int i = _from; i < _line.Length; i++)
            {
                char c = _line[i];
                int close = -1;
                if (c == '{' && i + 1 < _line.Length && _line[i + 1] == '\\')
                    close = NextAfter(_line, '}', i, ref _braceClose);
                else if (c == '<' && IsStylingTag(_line[(i + 1)..]))
                    close = NextAfter(_line, '>', i, ref _angleClose);
                if (close >= 0)
                {
                    to = i;
                    _from = close + 1;
                    return true;
                }
            }
            to = _line.Length;
            _done = true;
            return true;
        }
    }

    static int NextAfter(ReadOnlySpan<char> line, char closer, int at, ref int known)
    {
        if (known == -1 || known > at)
            return known;
        int found = line[(at + 1)..].IndexOf(closer);
        known = found < 0 ? -1 : found + at + 1;
        return known;
    }

    /// <summary>What follows a "&lt;" that starts a styling tag: an optional "/", then i, b, u, s or font, then "&gt;" or a space.</summary>
    static bool IsStylingTag(ReadOnlySpan<char> rest)
    {
        if (rest.StartsWith("/"))
            rest = rest[1..];
        foreach (var name in (ReadOnlySpan<string>)["font", "i", "b", "u", "s"])
        {
            if (rest.StartsWith(name, StringComparison.OrdinalIgnoreCase))
            {
                var after = rest[name.Length..];
                return !after.IsEmpty && (after[0] == '>' || char.IsWhiteSpace(after[0]));
            }
        }
        return false;
    }
}
