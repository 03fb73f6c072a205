using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace SRT;

/// <summary>
/// A whole SRT subtitle text as a list of cues. Built in one pass by its constructor and plain data
/// afterwards; the song player asks it every frame which cues are on screen.
/// </summary>
public class SRTFile
{
    /// <summary>Every cue in text order; callers may read and change the list.</summary>
    public List<Subtitle> Subtitles = new();

    /// <summary>
    /// The tag pattern: a "&lt;", then the fewest characters of any kind (line feeds too) up to the next
    /// "&gt;". Compiled once for the process, shared by every call and never changed.
    /// </summary>
    public static readonly Regex rxHTML = new("<(.|\n)*?>", RegexOptions.Compiled);

    static readonly UTF8Encoding Utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    enum Mode { ExpectNumber, ExpectTime, Text }

    /// <summary>
    /// Reads every cue of <paramref name="srt"/>, passing each text line through <see cref="StripHTML"/>
    /// when <paramref name="stripHTMLTags"/> is set. Any failure while reading becomes one
    /// <see cref="FormatException"/> "Invalid SRT file." whose inner exception names the line.
    /// </summary>
    public SRTFile(string srt, bool stripHTMLTags = false)
    {
        ArgumentNullException.ThrowIfNull(srt);
        try
        {
            ReadCues(srt, stripHTMLTags);
        }
        catch (Exception cause)
        {
            throw new FormatException("Invalid SRT file.", cause);
        }
    }

    // One forward pass over the lines. "\r\n", a lone "\r" and a lone "\n" each end a line, which is
    // what replacing "\r\n?" by "\n" and splitting at "\n" gives, without building that copy of the text.
    void ReadCues(string srt, bool stripHTMLTags)
    {
        ReadOnlySpan<char> rest = srt;
        Mode mode = Mode.ExpectNumber;
        Subtitle? current = null;
        bool blankSeen = false;
        int lineNumber = 0;
        while (true)
        {
            lineNumber++;
            int end = rest.IndexOfAny('\r', '\n');
            ReadOnlySpan<char> line = end < 0 ? rest : rest[..end];

            bool isNumber = SRTTime.ReadInteger(line, out int lastNumber) == SRTTime.IntegerRead.Done;

            // A cue ends only at an integer line that follows an empty one; that line numbers the next cue.
            if (isNumber && blankSeen)
            {
                Subtitles.Add(current!);
                blankSeen = false;
                current = null;
                mode = Mode.ExpectNumber;
            }

            if (mode == Mode.ExpectTime)
            {
                current!.ParseTime(line, lineNumber);
                mode = Mode.Text;
            }
            else if (mode == Mode.Text)
            {
                if (line.IsEmpty)
                    blankSeen = true;
                else
                    current!.Lines.Add(stripHTMLTags ? StripHTML(line.ToString()) : line.ToString());
            }
            else if (!line.IsEmpty)
            {
                current = new Subtitle(lastNumber);
                mode = Mode.ExpectTime;
            }

            if (end < 0)
                break;
            bool crlf = rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n';
            rest = rest[(end + (crlf ? 2 : 1))..];
        }

        // A last line without a line end can open a cue that never reaches its time line. Such a cue has
        // no times for the queries, edits and renderers to work with, so it is dropped here.
        if (current is not null && mode != Mode.ExpectTime)
            Subtitles.Add(current);
    }

    /// <summary>
    /// Every cue on screen at <paramref name="time"/>, in file order, in a new list: those whose start is
    /// strictly earlier and whose end is strictly later. Cues without times are never on screen.
    /// </summary>
    public List<Subtitle> GetSubtitlesAt(TimeSpan time)
    {
        var onScreen = new List<Subtitle>();
        foreach (Subtitle cue in Subtitles)
        {
            if (cue.StartTime is not { } start || cue.EndTime is not { } end)
                continue;
            if (time > (TimeSpan)start && time < (TimeSpan)end)
                onScreen.Add(cue);
        }
        return onScreen;
    }

    /// <summary>The latest end time of all cues; zero when there are none or none ends after zero.</summary>
    public TimeSpan LastEndTime
    {
        get
        {
            TimeSpan latest = TimeSpan.Zero;
            foreach (Subtitle cue in Subtitles)
            {
                if (cue.EndTime is not { } end)
                    continue;
                TimeSpan endSpan = end;
                if (endSpan > latest)
                    latest = endSpan;
            }
            return latest;
        }
    }

    /// <summary>
    /// Removes every match of <see cref="rxHTML"/>, scanning from the left; the characters around each
    /// close up. Done by hand in one pass: the pattern, tried again at every "&lt;" of a line with
    /// many of them and no "&gt;" after, takes time that grows with the square of the line.
    /// </summary>
    public static string StripHTML(string htmlString)
    {
        ArgumentNullException.ThrowIfNull(htmlString);
        // A match runs from a "<" to the nearest ">" after it. Once a "<" has no ">" after it, no later one has.
        int open = htmlString.IndexOf('<');
        if (open < 0)
            return htmlString;
        var kept = new StringBuilder(htmlString.Length);
        int from = 0;
        while (open >= 0)
        {
            int close = htmlString.IndexOf('>', open + 1);
            if (close < 0)
                break;
            kept.Append(htmlString, from, open - from);
            from = close + 1;
            open = htmlString.IndexOf('<', from);
        }
        if (from == 0)
            return htmlString;
        kept.Append(htmlString, from, htmlString.Length - from);
        return kept.ToString();
    }

    /// <summary>The whole file as SRT text: the rendering of every cue in order, nothing between them.</summary>
    /// <exception cref="InvalidOperationException">A cue has no start or end time.</exception>
    public string Render()
    {
        var text = new StringBuilder(Subtitles.Count * 96);
        foreach (Subtitle cue in Subtitles)
            cue.AppendTo(text);
        return text.ToString();
    }

    /// <summary>
    /// Writes <see cref="Render"/> to <paramref name="path"/> as UTF-8 without a byte-order mark,
    /// creating the file or replacing its whole content.
    /// </summary>
    public void WriteToFile(string path)
    {
        // Encoded before the file is opened, so text that cannot be UTF-8 leaves an existing file untouched.
        byte[] bytes = Utf8WithoutMark.GetBytes(Render());
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Scales every cue's start and end by <paramref name="factor"/>, in file order.</summary>
    public void Multiply(double factor)
    {
        foreach (Subtitle cue in Subtitles)
            cue.Multiply(factor);
    }

    /// <summary>Shifts every cue's start and end by <paramref name="ms"/> milliseconds, in file order.</summary>
    public void Add(int ms)
    {
        foreach (Subtitle cue in Subtitles)
            cue.Add(ms);
    }
}

/// <summary>One cue: its number as read, its start and end stamps and its text lines.</summary>
public class Subtitle
{
    /// <summary>The cue's number as read; 0 when its opening line was not an integer.</summary>
    public int SequenceNumber;

    /// <summary>Set when the cue's time line is read; absent before.</summary>
    public SRTTime? StartTime;

    /// <summary>Set when the cue's time line is read; absent before.</summary>
    public SRTTime? EndTime;

    /// <summary>The cue's text lines in order; created empty with the cue.</summary>
    // Room for one line at first: most cues have one, and a file of many cues stays that much smaller.
    public readonly List<string> Lines = new(1);

    /// <summary>A cue numbered <paramref name="seqNum"/>, with no times and no lines.</summary>
    public Subtitle(int seqNum)
    {
        SequenceNumber = seqNum;
    }

    /// <summary>
    /// Sets <see cref="StartTime"/> and then <see cref="EndTime"/> from a line "start --> end".
    /// Throws <see cref="FormatException"/> (or <see cref="OverflowException"/>) when the line is not one.
    /// </summary>
    public void ParseTime(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        ParseTime(line, lineNumber: 0);
    }

    internal void ParseTime(ReadOnlySpan<char> line, int lineNumber)
    {
        // Nearly every time line is "hh:mm:ss,mmm --> hh:mm:ss,mmm"; reading it by position gives the same
        // stamps as the general path below, at a fraction of the cost, and any other form takes that path.
        if (line.Length == 29 && line.Slice(12, 5).SequenceEqual(" --> ")
            && SRTTime.FromTwoDigitStamp(line[..12]) is { } start && SRTTime.FromTwoDigitStamp(line[17..]) is { } end)
        {
            StartTime = start;
            EndTime = end;
            return;
        }

        int arrow = line.IndexOf(" --> ");
        if (arrow < 0)
            throw new FormatException(SRTTime.Where(lineNumber)
                + $"expected a time line \"hh:mm:ss,mmm --> hh:mm:ss,mmm\", found {SRTTime.Quoted(line)}");
        StartTime = new SRTTime(line[..arrow], lineNumber);
        EndTime = new SRTTime(line[(arrow + 5)..], lineNumber);
    }

    /// <summary>Scales the start, then the end, by <paramref name="factor"/>; an absent stamp stays absent.</summary>
    public void Multiply(double factor)
    {
        StartTime?.Multiply(factor);
        EndTime?.Multiply(factor);
    }

    /// <summary>Shifts the start, then the end, by <paramref name="ms"/> milliseconds; an absent stamp stays absent.</summary>
    public void Add(int ms)
    {
        StartTime?.Add(ms);
        EndTime?.Add(ms);
    }

    /// <summary>
    /// The lines as one text. Reading joins them with the system line separator; writing replaces them
    /// with the pieces of the value split at every "\r\n" (empty pieces included).
    /// </summary>
    public string Text
    {
        get => string.Join(Environment.NewLine, Lines);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Lines.Clear();
            Lines.AddRange(value.Split("\r\n"));
        }
    }

    /// <summary>The cue as SRT text: number, time line, <see cref="Text"/>, each ended by "\r\n", then one more "\r\n".</summary>
    /// <exception cref="InvalidOperationException">The cue has no start or end time.</exception>
    public string Render()
    {
        var text = new StringBuilder(96);
        AppendTo(text);
        return text.ToString();
    }

    /// <summary>Same as <see cref="Render"/>.</summary>
    public override string ToString() => Render();

    internal void AppendTo(StringBuilder text)
    {
        // Without its stamps a cue would render as a time line that no reader accepts.
        if (StartTime is not { } start || EndTime is not { } end)
            throw new InvalidOperationException(
                $"Cue {SequenceNumber.ToString(CultureInfo.InvariantCulture)} has no start and end time to render; set them with ParseTime first.");

        text.Append(CultureInfo.InvariantCulture, $"{SequenceNumber}\r\n");
        start.AppendTo(text);
        text.Append(" --> ");
        end.AppendTo(text);
        text.Append("\r\n");
        for (int i = 0; i < Lines.Count; i++)
        {
            if (i > 0)
                text.Append(Environment.NewLine);
            text.Append(Lines[i]);
        }
        text.Append("\r\n\r\n");
    }
}

/// <summary>
/// An SRT time stamp held as four separate fields that are neither normalised nor limited to their usual
/// ranges: a parsed stamp keeps each piece as written, and negative values are allowed.
/// </summary>
public class SRTTime
{
    /// <summary>Milliseconds in a second.</summary>
    public const int msInSecond = 1000;

    /// <summary>Milliseconds in a minute.</summary>
    public const int msInMinute = 60000;

    /// <summary>Milliseconds in an hour.</summary>
    public const int msInHour = 3600000;

    /// <summary>Hours, as parsed or as written by <see cref="TotalMilliseconds"/>.</summary>
    public int Hours;

    /// <summary>Minutes, as parsed or as written by <see cref="TotalMilliseconds"/>.</summary>
    public int Minutes;

    /// <summary>Seconds, as parsed or as written by <see cref="TotalMilliseconds"/>.</summary>
    public int Seconds;

    /// <summary>Milliseconds, as parsed or as written by <see cref="TotalMilliseconds"/>.</summary>
    public int Milliseconds;

    /// <summary>A stamp parsed from <paramref name="strTime"/> by <see cref="Parse"/>.</summary>
    public SRTTime(string strTime)
    {
        Parse(strTime);
    }

    /// <summary>A normalised stamp of <paramref name="milliseconds"/>, written through <see cref="TotalMilliseconds"/>.</summary>
    public SRTTime(int milliseconds)
    {
        TotalMilliseconds = milliseconds;
    }

    internal SRTTime(ReadOnlySpan<char> strTime, int lineNumber)
    {
        Parse(strTime, lineNumber);
    }

    SRTTime(int hours, int minutes, int seconds, int milliseconds)
    {
        Hours = hours;
        Minutes = minutes;
        Seconds = seconds;
        Milliseconds = milliseconds;
    }

    /// <summary>The stamp of exactly "hh:mm:ss,mmm" (twelve characters, plain digits), or null for any other text.</summary>
    internal static SRTTime? FromTwoDigitStamp(ReadOnlySpan<char> stamp)
    {
        if (stamp.Length != 12 || stamp[2] != ':' || stamp[5] != ':' || stamp[8] != ',')
            return null;
        int hours = Digits(stamp, 0, 2), minutes = Digits(stamp, 3, 2), seconds = Digits(stamp, 6, 2), ms = Digits(stamp, 9, 3);
        return (hours | minutes | seconds | ms) < 0 ? null : new SRTTime(hours, minutes, seconds, ms);
    }

    // The value of count decimal digits from start, or -1 when one of them is not a digit.
    static int Digits(ReadOnlySpan<char> text, int start, int count)
    {
        int value = 0;
        for (int i = start; i < start + count; i++)
        {
            uint digit = (uint)(text[i] - '0');
            if (digit > 9)
                return -1;
            value = value * 10 + (int)digit;
        }
        return value;
    }

    /// <summary>
    /// Reading sums the four fields in 32-bit arithmetic. Writing splits the value into hours, minutes,
    /// seconds and milliseconds, truncating toward zero, so a negative total gives fields that are all zero or negative.
    /// </summary>
    public int TotalMilliseconds
    {
        get => Milliseconds + Seconds * msInSecond + Minutes * msInMinute + Hours * msInHour;
        set
        {
            Hours = value / msInHour;
            int belowHour = value % msInHour;
            Minutes = belowHour / msInMinute;
            int belowMinute = belowHour % msInMinute;
            Seconds = belowMinute / msInSecond;
            Milliseconds = belowMinute % msInSecond;
        }
    }

    /// <summary>
    /// Sets the fields from "hours:minutes:seconds,milliseconds" after trimming white space from both ends.
    /// Each piece is a signed decimal integer with optional ASCII white space around it; the fields are
    /// assigned in order as each piece is read. Throws <see cref="FormatException"/> or <see cref="OverflowException"/>.
    /// </summary>
    public void Parse(string strTime)
    {
        ArgumentNullException.ThrowIfNull(strTime);
        Parse(strTime, lineNumber: 0);
    }

    void Parse(ReadOnlySpan<char> strTime, int lineNumber)
    {
        ReadOnlySpan<char> text = strTime.Trim();

        int c1 = text.IndexOf(':');
        if (c1 < 0)
            throw MissingSeparator(text, "a ':' after the hours", lineNumber);
        Hours = ReadPiece(text, text[..c1], "hours", lineNumber);

        int c2 = text[(c1 + 1)..].IndexOf(':');
        if (c2 < 0)
            throw MissingSeparator(text, "a second ':' after the minutes", lineNumber);
        c2 += c1 + 1;
        Minutes = ReadPiece(text, text[(c1 + 1)..c2], "minutes", lineNumber);

        int c3 = text[(c2 + 1)..].IndexOf(',');
        if (c3 < 0)
            throw MissingSeparator(text, "a ',' after the seconds", lineNumber);
        c3 += c2 + 1;
        Seconds = ReadPiece(text, text[(c2 + 1)..c3], "seconds", lineNumber);

        Milliseconds = ReadPiece(text, text[(c3 + 1)..], "milliseconds", lineNumber);
    }

    static int ReadPiece(ReadOnlySpan<char> stamp, ReadOnlySpan<char> piece, string name, int lineNumber)
    {
        switch (ReadInteger(piece, out int value))
        {
            case IntegerRead.Done:
                return value;
            case IntegerRead.OutOfRange:
                throw new OverflowException(Where(lineNumber)
                    + $"time stamp {Quoted(stamp)}: the {name} piece {Quoted(piece)} is outside the signed 32-bit range");
            default:
                throw new FormatException(Where(lineNumber)
                    + $"time stamp {Quoted(stamp)}: the {name} piece {Quoted(piece)} is not an integer");
        }
    }

    static FormatException MissingSeparator(ReadOnlySpan<char> stamp, string expected, int lineNumber) =>
        new(Where(lineNumber) + $"time stamp {Quoted(stamp)} lacks {expected} (expected hours:minutes:seconds,milliseconds)");

    /// <summary>
    /// A piece of the file in quotes for an error message: whole up to 80 characters, else its first
    /// 80 and its length, so a broken file of one endless line makes a message of one short line.
    /// </summary>
    internal static string Quoted(ReadOnlySpan<char> text)
    {
        const int Shown = 80;
        if (text.Length <= Shown) return $"\"{text}\"";
        var cut = char.IsHighSurrogate(text[Shown - 1]) ? Shown - 1 : Shown;
        return string.Create(CultureInfo.InvariantCulture, $"\"{text[..cut]}…\" ({text.Length} characters)");
    }

    internal static string Where(int lineNumber) =>
        lineNumber > 0 ? $"line {lineNumber.ToString(CultureInfo.InvariantCulture)}: " : "";

    internal enum IntegerRead { Done, NotInteger, OutOfRange }

    /// <summary>
    /// Reads a signed 32-bit decimal integer: ASCII white space around it, one leading sign, digits, nothing
    /// else. Hand-written because the framework's parser also takes trailing NUL characters, and because
    /// the reader tries every line, so a line that is not a number must cost a few comparisons and no exception.
    /// </summary>
    internal static IntegerRead ReadInteger(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        int i = 0;
        while (i < text.Length && IsAsciiWhiteSpace(text[i]))
            i++;

        bool negative = false;
        if (i < text.Length && (text[i] == '-' || text[i] == '+'))
        {
            negative = text[i] == '-';
            i++;
        }

        int firstDigit = i;
        long magnitude = 0;
        bool tooLarge = false;
        while (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            if (!tooLarge)
            {
                magnitude = magnitude * 10 + (text[i] - '0');
                tooLarge = magnitude > -(long)int.MinValue;
            }
            i++;
        }
        bool hasDigits = i > firstDigit;

        while (i < text.Length && IsAsciiWhiteSpace(text[i]))
            i++;

        if (!hasDigits || i != text.Length)
            return IntegerRead.NotInteger;
        if (tooLarge || (!negative && magnitude > int.MaxValue))
            return IntegerRead.OutOfRange;
        value = (int)(negative ? -magnitude : magnitude);
        return IntegerRead.Done;
    }

    static bool IsAsciiWhiteSpace(char c) => c == ' ' || (c >= '\t' && c <= '\r');

    /// <summary>Writes the product of <see cref="TotalMilliseconds"/> and <paramref name="factor"/> back, truncated toward zero.</summary>
    public void Multiply(double factor)
    {
        TotalMilliseconds = (int)(TotalMilliseconds * factor);
    }

    /// <summary>Writes <see cref="TotalMilliseconds"/> + <paramref name="milliseconds"/> back, which normalises the fields.</summary>
    public void Add(int milliseconds)
    {
        TotalMilliseconds += milliseconds;
    }

    /// <summary>The stamp as "{0:D2}:{1:D2}:{2:D2},{3:D3}" over the four fields; a negative field keeps its minus sign.</summary>
    public string RenderToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Hours:D2}:{Minutes:D2}:{Seconds:D2},{Milliseconds:D3}");

    /// <summary>Same as <see cref="RenderToString"/>.</summary>
    public override string ToString() => RenderToString();

    internal void AppendTo(StringBuilder text) =>
        text.Append(CultureInfo.InvariantCulture, $"{Hours:D2}:{Minutes:D2}:{Seconds:D2},{Milliseconds:D3}");

    /// <summary>
    /// The exact span of the four fields, each with its own sign. Throws <see cref="ArgumentOutOfRangeException"/>
    /// when the sum lies outside the time span range.
    /// </summary>
    public static implicit operator TimeSpan(SRTTime time)
    {
        ArgumentNullException.ThrowIfNull(time);
        return new TimeSpan(0, time.Hours, time.Minutes, time.Seconds, time.Milliseconds);
    }

    /// <summary>A new stamp of the span's whole milliseconds, truncated toward zero.</summary>
    public static implicit operator SRTTime(TimeSpan span) =>
        new((int)(span.Ticks / TimeSpan.TicksPerMillisecond));
}
