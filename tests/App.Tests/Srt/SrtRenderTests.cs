/*
 * Covers the way out of the model: Render for a cue and a file, WriteToFile, the Text property and
 * StripHTML. Cues are mostly built in memory by the Cue helper, so that these tests do not lean on
 * the reader, except where rendered text is read back on purpose. The WriteToFile tests use a real
 * temporary file and remove it in a finally block. StripHTML is checked with fixed rows, against
 * the pattern rxHTML, and on one very long line.
 */
using CsCheck;
using System.Text;
using SRT;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace App.Tests.Srt;

public class SrtRenderTests
{
    /// <summary>
    /// The lines of a cue are joined by a bare line feed, while the number, the time line and the
    /// whole text each end with a carriage return and line feed. The last pair is the empty line
    /// that lets the next number open a cue.
    /// </summary>
    const string HelloWorld = "3\r\n00:00:01,000 --> 00:00:02,500\r\nHello\nWorld\r\n\r\n";

    /// <summary>
    /// Builds stamps from totals, so they are normalised; tests that need other stamps parse them
    /// from text.
    /// </summary>
    static Subtitle Cue(int number, int startMs, int endMs, params string[] lines)
    {
        var cue = new Subtitle(number) { StartTime = new SRTTime(startMs), EndTime = new SRTTime(endMs) };
        cue.Lines.AddRange(lines);
        return cue;
    }

    [Fact]
    public void A_cue_renders_its_number_time_line_and_text_each_ended_by_a_carriage_return_and_line_feed()
    {
        var cue = Cue(3, 1000, 2500, "Hello", "World");

        Assert.Equal(HelloWorld, cue.Render());
        Assert.Equal(HelloWorld, cue.ToString());
    }

    [Fact]
    public void A_file_renders_its_cues_back_to_back()
    {
        var file = new SRTFile("");
        Assert.Equal("", file.Render());

        file.Subtitles.Add(Cue(3, 1000, 2500, "Hello", "World"));
        file.Subtitles.Add(Cue(-1, 0, 0));

        // A cue without lines still gets the line end of its empty text and then the separator,
        // hence two pairs after the time line.
        Assert.Equal(HelloWorld + "-1\r\n00:00:00,000 --> 00:00:00,000\r\n\r\n\r\n", file.Render());
    }

    [Fact]
    public void Rendered_text_reads_back_with_negative_and_unnormalised_stamps_intact()
    {
        var file = new SRTFile(
            "-2\n00:00:01,000 --> 00:00:03,000\n42\nA\n\n" +
            "7\n00:75:00,000 --> 00:00:90,1500\n\n" +
            "7\n-1:+2:3,-4 --> 100:00:00,000\n<i>B</i>  \n");
        // Shifts the first cue alone: 1000 - 2500 gives a start of -1500 ms, a negative stamp that
        // rendering must write in a form the reader takes.
        file.Subtitles[0].Add(-2500);
        string before = CueSummary.Exact(file);

        var again = new SRTFile(file.Render());

        // Checking the first reading too keeps the round trip honest: were 75 minutes normalised
        // on reading, both sides would still agree. The 42 stays text because it directly follows
        // the time line, and the two spaces after the tag are kept.
        Assert.Equal("-2 0h0m-1s-500ms 0h0m0s500ms 42\nA ; 7 0h75m0s0ms 0h0m90s1500ms  ; 7 -1h2m3s-4ms 100h0m0s0ms <i>B</i>  ", before);
        Assert.Equal(before, CueSummary.Exact(again));
    }

    [Fact]
    public void WriteToFile_writes_utf8_without_a_byte_order_mark_and_replaces_the_old_content()
    {
        string path = Path.Combine(Path.GetTempPath(), $"srt-{Guid.NewGuid():N}.srt");
        try
        {
            // The old content is longer than the new, so anything left over from it would show at
            // the end of the file.
            File.WriteAllText(path, new string('x', 500));
            var file = new SRTFile("");
            file.Subtitles.Add(Cue(1, 0, 1000, "Olá, canção ♪"));

            file.WriteToFile(path);

            // Spelled out as bytes so that the test does not rely on an encoder: á, ç and ã take
            // two bytes each and ♪ takes three. The first byte is the digit 1, which rules out a
            // byte order mark.
            byte[] expected = [.. "1\r\n00:00:00,000 --> 00:00:01,000\r\nOl"u8, 0xC3, 0xA1, .. ", can"u8,
                0xC3, 0xA7, 0xC3, 0xA3, .. "o "u8, 0xE2, 0x99, 0xAA, .. "\r\n\r\n"u8];
            Assert.Equal(expected, File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void WriteToFile_refuses_text_that_is_not_valid_utf16_and_leaves_the_file_as_it_was()
    {
        string path = Path.Combine(Path.GetTempPath(), $"srt-{Guid.NewGuid():N}.srt");
        try
        {
            File.WriteAllText(path, "old");
            var file = new SRTFile("");
            // The string ends in the first half of a surrogate pair, which has no UTF-8 form.
            file.Subtitles.Add(Cue(1, 0, 1000, "half a pair \uD83C"));

            Assert.ThrowsAny<EncoderFallbackException>(() => file.WriteToFile(path));
            // This holds only if the text fails to encode before the old content is touched.
            Assert.Equal("old", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Writing and reading are not mirror images: the setter splits at a carriage return and line
    /// feed pair, the getter joins with a line feed alone, so "one\r\ntwo" reads back as
    /// "one\ntwo".
    /// </summary>
    [Theory]
    [InlineData("a carriage return and line feed splits", "one\r\ntwo", new[] { "one", "two" }, "one\ntwo")]
    [InlineData("empty pieces are kept", "a\r\n\r\nb\r\n", new[] { "a", "", "b", "" }, "a\n\nb\n")]
    [InlineData("a bare line feed does not split", "a\nb", new[] { "a\nb" }, "a\nb")]
    [InlineData("a bare carriage return does not split", "a\rb", new[] { "a\rb" }, "a\rb")]
    [InlineData("the empty string is one empty line", "", new[] { "" }, "")]
    public void Writing_Text_replaces_the_lines_and_reading_joins_them_with_line_feeds(
        string name, string text, string[] lines, string readBack)
    {
        var cue = Cue(1, 0, 1, "old line", "another");

        cue.Text = text;

        Assert.Equal(lines, cue.Lines);
        Assert.Equal(readBack, cue.Text);
    }

    [Fact]
    public void A_cue_without_lines_has_empty_text()
    {
        // One empty line gives the same text, so Text alone cannot tell the two cues apart; Lines
        // can.
        Assert.Equal("", new Subtitle(1).Text);
    }

    /// <summary>
    /// The match starts at the first "&lt;" and ends at the nearest "&gt;", so "&lt;&lt;b&gt;&gt;"
    /// loses "&lt;&lt;b&gt;" and keeps "&gt;". Plain comparisons are cut as well: "1 &lt; 2 and 3
    /// &gt; 2" keeps the space on each side of the gap.
    /// </summary>
    [Theory]
    [InlineData("an italic word", "<i>Sing</i> along", "Sing along")]
    [InlineData("a tag closes up the text around it", "x<b>y", "xy")]
    [InlineData("a '<' with no later '>' is kept", "a < b", "a < b")]
    [InlineData("a '>' before the '<' is kept", "a > b < c", "a > b < c")]
    [InlineData("the match ends at the nearest '>'", "<<b>>", ">")]
    [InlineData("a tag may span a line feed when given in one string", "<font\ncolor=red>Hi</font>", "Hi")]
    [InlineData("everything between a '<' and a later '>'", "1 < 2 and 3 > 2", "1  2")]
    public void StripHTML_removes_each_run_from_a_less_than_to_the_next_greater_than(string name, string html, string plain)
    {
        Assert.Equal(plain, SRTFile.StripHTML(html));
    }

    [Fact]
    public void StripHTML_gives_what_the_tag_pattern_gives_for_any_text()
    {
        // The small alphabet makes brackets and line ends frequent, and at most 40 characters keep
        // the pattern quick.
        Gen.Char["<>ab\n\r/ "].Array[0, 40].Select(chars => new string(chars))
            .Sample(text => Assert.Equal(SRTFile.rxHTML.Replace(text, ""), SRTFile.StripHTML(text)));
    }

    [Fact]
    public void StripHTML_of_a_line_of_many_unclosed_less_thans_keeps_them_all()
    {
        // The pattern alone takes seconds over such a line; the result is the line itself.
        var line = string.Concat(Enumerable.Repeat("a<", 40_000));
        // Same asks for the very same string object, so text without a tag must be returned as it
        // is and not copied.
        Assert.Same(line, SRTFile.StripHTML(line));
        // One '>' at the end closes the first '<': everything from it goes.
        Assert.Equal("ab", SRTFile.StripHTML(line + ">b"));
    }
}
