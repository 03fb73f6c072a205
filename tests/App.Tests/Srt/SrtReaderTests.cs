/*
 * Pins down how the SRTFile constructor turns text into cues: line ends, number lines, the split
 * between cues, bad time lines and tag stripping. A cue opens with a number line, its time line
 * must follow at once, and the lines after that are text until an integer follows an empty line.
 * The reader is lenient about numbers, where an unreadable one becomes 0, but strict about times,
 * where one bad line refuses the whole file. Results are compared as CueSummary strings, in which
 * "|" separates the lines of a cue.
 */
using SRT;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace App.Tests.Srt;

public class SrtReaderTests
{
    /// <summary>
    /// T1 and T2 do not overlap and give different totals, so an expected string shows which time
    /// line went to which cue. They are constants because the InlineData rows build their text from
    /// them.
    /// </summary>
    const string T1 = "00:00:01,000 --> 00:00:02,000";
    const string T2 = "00:00:03,000 --> 00:00:04,000";

    [Theory]
    [InlineData("line feeds", "\n")]
    [InlineData("carriage return and line feed", "\r\n")]
    [InlineData("lone carriage returns", "\r")]
    public void The_same_cues_come_out_whatever_the_line_ends(string name, string lineEnd)
    {
        // The text is written with line feeds and then converted, so the rows differ in nothing
        // but the line end. The extra empty lines at the start and between the cues must leave no
        // trace.
        string text = $"\n1\n{T1}\nHello\nWorld\n\n\n2\n{T2}\nAgain\n".Replace("\n", lineEnd);

        Assert.Equal("1 1000-2000 Hello|World ; 2 3000-4000 Again", CueSummary.Of(new SRTFile(text)));
    }

    [Fact]
    public void A_carriage_return_before_a_carriage_return_and_line_feed_ends_two_lines()
    {
        // "A\r\r\n2" is "A", an empty line and "2": the empty line lets 2 open the next cue.
        var file = new SRTFile($"1\r{T1}\rA\r\r\n2\r\n{T2}\r\nB");

        // Had the three characters counted as a single line end, "2" would follow "A" directly and
        // stay in cue 1 as text.
        Assert.Equal("1 1000-2000 A ; 2 3000-4000 B", CueSummary.Of(file));
    }

    /// <summary>
    /// A number line that cannot be read still opens a cue, with number 0, because it stands where
    /// the first cue's number is due. The accepted form is an optional sign and ASCII digits with
    /// ASCII white space around them, within the 32-bit range: -2147483648 is read, 2147483648
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("padded with spaces", " 7 ", 7)]
    [InlineData("padded with tabs, vertical tab and form feed", "\t\v7\f", 7)]
    [InlineData("negative", "-3", -3)]
    [InlineData("plus sign", "+4", 4)]
    [InlineData("leading zeros", "0007", 7)]
    [InlineData("smallest 32-bit value", "-2147483648", int.MinValue)]
    [InlineData("beyond 32 bits", "2147483648", 0)]
    [InlineData("not an integer", "Intro", 0)]
    [InlineData("a decimal", "7.0", 0)]
    [InlineData("white space between sign and digits", "- 3", 0)]
    [InlineData("two signs", "--3", 0)]
    [InlineData("a no-break space is not ASCII white space", "7\u00A0", 0)]
    [InlineData("a trailing NUL is not white space", "7\0", 0)]
    [InlineData("full-width digit", "\uFF17", 0)]
    [InlineData("only spaces", "   ", 0)]
    public void The_number_line_gives_the_cue_number_or_zero(string name, string numberLine, int expected)
    {
        var file = new SRTFile($"{numberLine}\n{T1}\nHi\n");

        Assert.Equal($"{expected} 1000-2000 Hi", CueSummary.Of(file));
    }

    /// <summary>
    /// After the first cue, a new one needs both an empty line and an integer. In "A", "2", time
    /// line, "B" the empty line is missing, so all four are text of cue 1. In "A", empty, "B" the
    /// integer is missing, so B joins cue 1 and the empty line is dropped.
    /// </summary>
    [Theory]
    [InlineData("empty text", "", "")]
    [InlineData("only empty lines", "\n\n\n", "")]
    [InlineData("empty lines before the first cue", $"\n\n1\n{T1}\nA\n", "1 1000-2000 A")]
    [InlineData("no empty line between cues", $"1\n{T1}\nA\n2\n{T2}\nB\n", $"1 1000-2000 A|2|{T2}|B")]
    [InlineData("a line of spaces is text, not a separator", $"1\n{T1}\nA\n  \n2\n{T2}\nB\n", $"1 1000-2000 A|  |2|{T2}|B")]
    [InlineData("an empty line then text stays in the cue", $"1\n{T1}\nA\n\nB\n", "1 1000-2000 A|B")]
    [InlineData("an integer lyric after an empty line opens a cue", $"1\n{T1}\nA\n\n42\n{T2}\nB\n", "1 1000-2000 A ; 42 3000-4000 B")]
    [InlineData("an integer lyric without an empty line before it is text", $"1\n{T1}\n42\nA\n", "1 1000-2000 42|A")]
    [InlineData("several empty lines act as one", $"1\n{T1}\nA\n\n\n\n2\n{T2}\nB\n", "1 1000-2000 A ; 2 3000-4000 B")]
    [InlineData("a cue without text", $"1\n{T1}\n\n2\n{T2}\nB\n", "1 1000-2000  ; 2 3000-4000 B")]
    [InlineData("numbers taken as they stand", $"5\n{T2}\nA\n\n5\n{T1}\nB\n\n1\n{T1}\nC", "5 3000-4000 A ; 5 1000-2000 B ; 1 1000-2000 C")]
    [InlineData("no line end after the last text line", $"1\n{T1}\nA", "1 1000-2000 A")]
    public void The_line_walk_splits_cues_only_at_an_integer_after_an_empty_line(string name, string text, string expected)
    {
        Assert.Equal(expected, CueSummary.Of(new SRTFile(text)));
    }

    // A last line without a line end can open a cue that never gets its time line: it is dropped,
    // so every cue the reader returns can be queried, shifted and rendered.
    [Theory]
    [InlineData("a number after an empty line", $"1\n{T1}\nA\n\n2", "1 1000-2000 A")]
    [InlineData("a lone number", "7", "")]
    [InlineData("a lone line of text", "Intro", "")]
    public void A_cue_opened_by_the_last_line_without_a_line_end_is_dropped(string name, string text, string expected)
    {
        var file = new SRTFile(text);

        Assert.Equal(expected, CueSummary.Of(file));
        // T1 runs from 1000 to 2000 ms, so at 1500 each cue that was kept must be on screen; equal
        // counts show that none lacks its times.
        Assert.Equal(file.Subtitles.Count, file.GetSubtitlesAt(TimeSpan.FromMilliseconds(1500)).Count);
        // A shift by nothing still goes through the stamps, and Render would refuse a cue without
        // times.
        file.Add(0);
        Assert.Equal(expected, CueSummary.Of(new SRTFile(file.Render())));
    }

    [Theory]
    [InlineData("the number line is the last line, with its line end", "1\n", 2, typeof(FormatException))]
    [InlineData("an empty line where the time line is due", $"1\n\n{T1}\nA\n", 2, typeof(FormatException))]
    [InlineData("text where the time line is due", "1\nHello\n", 2, typeof(FormatException))]
    [InlineData("full stops before the milliseconds", "1\n00:00:01.000 --> 00:00:04.500\nA\n", 2, typeof(FormatException))]
    [InlineData("an arrow without its spaces", "1\n00:00:01,000-->00:00:04,500\nA\n", 2, typeof(FormatException))]
    [InlineData("text after the end stamp", "1\n00:00:01,000 --> 00:00:04,500 X1:40 X2:600\nA\n", 2, typeof(FormatException))]
    [InlineData("a second arrow", "1\n00:00:01,000 --> 00:00:02,000 --> 00:00:03,000\n", 2, typeof(FormatException))]
    [InlineData("an empty hours piece", "1\n:00:01,000 --> 00:00:02,000\n", 2, typeof(FormatException))]
    [InlineData("one colon only", "1\n00:01,000 --> 00:00:02,000\n", 2, typeof(FormatException))]
    [InlineData("a piece beyond 32 bits", "1\n00:00:01,2147483648 --> 00:00:02,000\n", 2, typeof(OverflowException))]
    [InlineData("an integer lyric after an empty line, then text", $"1\n{T1}\nA\n\n99\nB\n", 6, typeof(FormatException))]
    [InlineData("a broken second cue", $"1\n{T1}\nA\n\n2\n00:00:03 --> 00:00:04\n", 6, typeof(FormatException))]
    public void A_bad_time_line_makes_the_whole_file_invalid(string name, string text, int line, Type cause)
    {
        var error = Assert.Throws<FormatException>(() => new SRTFile(text));

        // The outer error is the same for each bad file; the inner one carries the cause,
        // FormatException or OverflowException, and a message that starts with the line number,
        // counted from 1 with empty lines included.
        Assert.Equal("Invalid SRT file.", error.Message);
        Assert.IsType(cause, error.InnerException);
        Assert.StartsWith($"line {line}: ", error.InnerException!.Message);
    }

    [Fact]
    public void Absent_text_is_a_missing_argument_named_srt()
    {
        var error = Assert.Throws<ArgumentNullException>(() => new SRTFile(null!));

        // The null check has to throw by itself, as callers would otherwise get the
        // FormatException meant for bad content.
        Assert.Equal("srt", error.ParamName);
    }

    [Theory]
    [InlineData("tags kept when stripping is off", false, "<i>Sing</i> along", "<i>Sing</i> along")]
    [InlineData("tags removed from each line", true, "<i>Sing</i> along|<b>loud</b>", "Sing along|loud")]
    [InlineData("a tag split over two lines stays", true, "<font|color=red>Hi", "<font|color=red>Hi")]
    public void Tag_stripping_works_one_line_at_a_time(string name, bool strip, string lines, string expected)
    {
        // The rows write "|" for a line end, which matches how CueSummary joins the lines. In
        // "<font|color=red>Hi" the "<" has no ">" on its own line, so nothing is removed from
        // either line.
        var file = new SRTFile($"1\n{T1}\n{lines.Replace('|', '\n')}\n", strip);

        Assert.Equal($"1 1000-2000 {expected}", CueSummary.Of(file));
    }
}
