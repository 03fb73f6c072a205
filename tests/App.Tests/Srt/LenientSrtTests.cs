/*
 * Checks that LenientSrt turns untidy subtitle bytes into plain text which the strict SRTFile
 * parser then reads as the expected cues. The usual path is bytes into Read, the resulting Text
 * into SRTFile through Cues, and the one-line summary compared with a table row. Alongside the
 * cues, the tests pin the guessed encoding, the line numbers of skipped parts and the exact
 * sentence Problem gives for a file name. Two tests go through ReadFile and temporary paths, one
 * measures a very large input, and the last generates its input. The tests share only constants
 * and pure helpers, so they can run in any order.
 */
using System.Text;
using CsCheck;
using SRT;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace App.Tests.Srt;

public class LenientSrtTests
{
    /// <summary>
    /// Two cues with line feeds, one empty line between them and a single line end at the close.
    /// The reader's own text ends with one more line feed, because it puts an empty line after the
    /// last cue too.
    /// </summary>
    const string Tidy = "1\n00:00:01,000 --> 00:00:02,000\nHello\n\n2\n00:00:03,000 --> 00:00:04,500\nWorld\n";
    const string TidyCues = "1 1000-2000 Hello ; 2 3000-4500 World";

    static LenientSrt Read(byte[] bytes) => LenientSrt.Read(bytes);

    /// <summary>
    /// GetBytes never writes a byte-order mark by itself, so a row that wants one passes its bytes
    /// in, and a row that passes none gets unmarked text.
    /// </summary>
    static byte[] Bytes(string text, Encoding encoding, params byte[] mark) => [.. mark, .. encoding.GetBytes(text)];

    /// <summary>
    /// Goes through the strict parser rather than looking at the text, so a row passes only if the
    /// text is both right and readable by SRTFile.
    /// </summary>
    static string Cues(LenientSrt read) => CueSummary.Of(new SRTFile(read.Text));

    /// <summary>
    /// Tidy is pure ASCII, so its UTF-8, ASCII and Windows-1252 bytes are identical; the last row
    /// settles that such a file is reported as Utf8. In UTF-16 each of its characters has a zero
    /// byte, second in little-endian and first in big-endian.
    /// </summary>
    public static TheoryData<string, byte[], LenientSrt.TextEncoding> Encodings() => new()
    {
        { "UTF-8", Bytes(Tidy, Encoding.UTF8), LenientSrt.TextEncoding.Utf8 },
        { "UTF-8 after a byte-order mark", Bytes(Tidy, Encoding.UTF8, 0xEF, 0xBB, 0xBF), LenientSrt.TextEncoding.Utf8WithMark },
        { "UTF-16 LE after a mark", Bytes(Tidy, Encoding.Unicode, 0xFF, 0xFE), LenientSrt.TextEncoding.Utf16LittleEndianWithMark },
        { "UTF-16 BE after a mark", Bytes(Tidy, Encoding.BigEndianUnicode, 0xFE, 0xFF), LenientSrt.TextEncoding.Utf16BigEndianWithMark },
        { "UTF-16 LE without a mark", Bytes(Tidy, Encoding.Unicode), LenientSrt.TextEncoding.Utf16LittleEndian },
        { "UTF-16 BE without a mark", Bytes(Tidy, Encoding.BigEndianUnicode), LenientSrt.TextEncoding.Utf16BigEndian },
        { "plain ASCII, which Windows-1252 shares", Bytes(Tidy, Encoding.ASCII), LenientSrt.TextEncoding.Utf8 },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Every_encoding_gives_the_same_cues(string name, byte[] bytes, LenientSrt.TextEncoding expected)
    {
        var read = Read(bytes);

        Assert.Equal((expected, TidyCues), (read.Encoding, Cues(read)));
        // A file read without loss has no problem to report, which is null and not an empty
        // string.
        Assert.Null(read.Problem("x.srt"));
    }

    /// <summary>
    /// The first three rows are not valid UTF-8: 0xE7 opens a three-byte sequence but 0xE3 cannot
    /// continue it, 0x93 is a continuation byte with nothing before it, and so is 0x81 after the
    /// letter A. They must therefore fall back to Windows-1252, where the unassigned 0x81 comes
    /// through as U+0081 instead of failing.
    /// </summary>
    [Theory]
    [InlineData("Windows-1252 accents", new byte[] { 0x61, 0xE7, 0xE3, 0x6F }, "ação")]
    [InlineData("Windows-1252 quotes, dash and euro from 0x80 to 0x9F", new byte[] { 0x93, 0x41, 0x94, 0x20, 0x96, 0x20, 0x80 }, "\u201CA\u201D \u2013 \u20AC")]
    [InlineData("a byte Windows-1252 leaves unassigned", new byte[] { 0x41, 0x81 }, "A\u0081")]
    [InlineData("UTF-8 accents", new byte[] { 0x61, 0xC3, 0xA7, 0xC3, 0xA3, 0x6F }, "ação")]
    public void Words_outside_ASCII_are_read_in_the_encoding_their_bytes_fit(string name, byte[] words, string expected)
    {
        // Joined as bytes, since the words may not be valid in the encoding of the rest. The ASCII
        // frame reads the same either way, so the words alone decide the encoding.
        byte[] bytes = [.. Encoding.ASCII.GetBytes("1\r\n00:00:01,000 --> 00:00:02,000\r\n"), .. words, .. "\r\n"u8];

        Assert.Equal($"1 1000-2000 {expected}", Cues(Read(bytes)));
    }

    [Fact]
    public void A_surrogate_pair_survives_UTF_16_without_a_mark()
    {
        // The duck is D83E DD86 in UTF-16, with no zero byte in it, and the note is 266A, so the
        // unmarked text is not a plain run of zero and letter. Swapped bytes or a split pair would
        // change the words.
        var read = Read(Bytes("1\n00:00:01,000 --> 00:00:02,000\nQuá 🦆 ♪\n", Encoding.BigEndianUnicode));

        Assert.Equal("1 1000-2000 Quá 🦆 ♪", Cues(read));
    }

    [Theory]
    [InlineData("line feeds", "\n")]
    [InlineData("carriage return and line feed", "\r\n")]
    [InlineData("lone carriage returns", "\r")]
    public void Every_kind_of_line_end_gives_the_same_text(string name, string lineEnd)
    {
        var read = Read(Encoding.UTF8.GetBytes(Tidy.Replace("\n", lineEnd, StringComparison.Ordinal)));

        // Compares the text itself, so line ends must come out as line feeds whatever went in. A
        // CR LF taken as two line ends would go unseen in the cues but not here if it left extra
        // empty lines.
        Assert.Equal("1\n00:00:01,000 --> 00:00:02,000\nHello\n\n2\n00:00:03,000 --> 00:00:04,500\nWorld\n\n", read.Text);
    }

    // Each row is one departure from the strict form that common players forgive.
    [Theory]
    [InlineData("no empty line between cues", "1\n00:00:01,000 --> 00:00:02,000\nA\n2\n00:00:03,000 --> 00:00:04,000\nB\n", "1 1000-2000 A ; 2 3000-4000 B")]
    [InlineData("no numbers", "00:00:01,000 --> 00:00:02,000\nA\n\n00:00:03,000 --> 00:00:04,000\nB\n", "1 1000-2000 A ; 2 3000-4000 B")]
    [InlineData("no numbers and no empty lines", "00:00:01,000 --> 00:00:02,000\nA\n00:00:03,000 --> 00:00:04,000\nB\n", "1 1000-2000 A ; 2 3000-4000 B")]
    [InlineData("a number missing keeps the others", "7\n00:00:01,000 --> 00:00:02,000\nA\n\n00:00:03,000 --> 00:00:04,000\nB\n", "7 1000-2000 A ; 2 3000-4000 B")]
    [InlineData("a signed number", "-3\n00:00:01,000 --> 00:00:02,000\nA\n\n+4\n00:00:03,000 --> 00:00:04,000\nB\n", "-3 1000-2000 A ; 4 3000-4000 B")]
    [InlineData("a number too large for 32 bits", "9999999999\n00:00:01,000 --> 00:00:02,000\nA\n", "1 1000-2000 A")]
    [InlineData("a full stop for the comma", "1\n00:00:01.000 --> 00:00:02.500\nA\n", "1 1000-2500 A")]
    [InlineData("milliseconds counted as written", "1\n00:00:01,5 --> 00:00:02,0050\nA\n", "1 1005-2050 A")]
    [InlineData("one digit for the hours, many for the minutes", "1\n0:75:01,000 --> 100:00:00,000\nA\n", "1 4501000-360000000 A")]
    [InlineData("an arrow without spaces", "1\n00:00:01,000-->00:00:02,000\nA\n", "1 1000-2000 A")]
    [InlineData("position coordinates after the end", "1\n00:00:01,000 --> 00:00:02,000  X1:40 X2:600 Y1:20 Y2:50\nA\n", "1 1000-2000 A")]
    [InlineData("spaces round the number and the time line", " 3 \n 00:00:01,000  -->  00:00:02,000 \nA\n", "3 1000-2000 A")]
    [InlineData("a line of spaces between cues", "1\n00:00:01,000 --> 00:00:02,000\nA\n   \n2\n00:00:03,000 --> 00:00:04,000\nB\n", "1 1000-2000 A ; 2 3000-4000 B")]
    [InlineData("empty lines before, between and after", "\n\n1\n00:00:01,000 --> 00:00:02,000\nA\n\n\n\n2\n00:00:03,000 --> 00:00:04,000\nB\n\n\n", "1 1000-2000 A ; 2 3000-4000 B")]
    [InlineData("no line end at the end", "1\n00:00:01,000 --> 00:00:02,000\nA", "1 1000-2000 A")]
    [InlineData("a cue without words", "1\n00:00:01,000 --> 00:00:02,000\n\n2\n00:00:03,000 --> 00:00:04,000\nB\n", "1 1000-2000  ; 2 3000-4000 B")]
    [InlineData("a byte-order mark inside the text", "\uFEFF1\n00:00:01,000 --> 00:00:02,000\nA\n", "1 1000-2000 A")]
    public void Common_departures_give_the_cues_a_player_shows(string name, string text, string expected)
    {
        // Digits after the separator are a count of milliseconds, not a fraction: "01,5" is 1005
        // and "02,0050" is 2050. Minutes may pass 59: 0:75:01 is 75 * 60 + 1 = 4501 seconds. A cue
        // whose number is missing, or too large for an int, takes its position in the file, so the
        // cue after number 7 becomes 2, not 8.
        var read = Read(Encoding.UTF8.GetBytes(text));

        Assert.Equal(expected, Cues(read));
        // Forgiven departures are not reported; only parts that are left out count as skipped.
        Assert.Empty(read.SkippedLines);
    }

    // Lines that only look like structure stay words, as they do for the strict reader.
    [Theory]
    [InlineData("a lyric that is a number, then words", "1\n00:00:01,000 --> 00:00:02,000\n10\nducks\n", "1 1000-2000 10|ducks")]
    [InlineData("a number lyric after an empty line", "1\n00:00:01,000 --> 00:00:02,000\nA\n\n10\nducks\n", "1 1000-2000 A|10|ducks")]
    [InlineData("words after an empty line join the cue", "1\n00:00:01,000 --> 00:00:02,000\nA\n\nB\n", "1 1000-2000 A|B")]
    [InlineData("an arrow with no digit", "1\n00:00:01,000 --> 00:00:02,000\nA --> B\n", "1 1000-2000 A --> B")]
    [InlineData("trailing spaces are trimmed", "1\n00:00:01,000 --> 00:00:02,000\n  A  \n", "1 1000-2000   A")]
    public void Lines_that_open_no_cue_are_words_of_the_cue_before(string name, string text, string expected)
    {
        // A number opens a cue only when a time line follows it, so "10" before "ducks" is sung.
        // Empty lines inside a cue vanish. In the last row the three spaces are the summary's own
        // separator and the two leading spaces of the lyric, which are kept.
        Assert.Equal(expected, Cues(Read(Encoding.UTF8.GetBytes(text))));
    }

    [Theory]
    [InlineData("{\\an8} at the start", "{\\an8}Sing", "Sing")]
    [InlineData("several override blocks", "{\\an8}{\\i1}Sing{\\i0} along", "Sing along")]
    [InlineData("italic", "<i>Sing</i> along", "Sing along")]
    [InlineData("bold, underline and strike, any case", "<B>Sing</B> <u>a</u><S>long</S>", "Sing along")]
    [InlineData("font with attributes", "<font color=\"#ffcc00\" size=\"24\">Sing</font> along", "Sing along")]
    [InlineData("a heart is not a tag", "I <3 you", "I <3 you")]
    [InlineData("a word in angle brackets is not a styling tag", "<Sing> <bold>", "<Sing> <bold>")]
    [InlineData("braces without a backslash are words", "{music} la la", "{music} la la")]
    [InlineData("a tag left open stays", "<i Sing", "<i Sing")]
    [InlineData("an override block left open stays", "{\\an8 Sing", "{\\an8 Sing")]
    [InlineData("a line of tags alone is dropped", "<i></i>{\\an8}", "")]
    public void Styling_tags_are_dropped_and_other_angle_brackets_and_braces_stay(string name, string line, string expected)
    {
        // The second line "end" keeps the cue from being empty, so a line made only of tags shows
        // whether it was removed or left as an empty line, which would give "|end".
        var read = Read(Encoding.UTF8.GetBytes($"1\n00:00:01,000 --> 00:00:02,000\n{line}\nend\n"));

        Assert.Equal(expected.Length == 0 ? "1 1000-2000 end" : $"1 1000-2000 {expected}|end", Cues(read));
    }

    [Theory]
    [InlineData("a letter in a stamp", "2\n00:00:0x,000 --> 00:00:04,000\nBad\n\n", 7)]
    [InlineData("no end stamp", "2\n00:00:03,000 -->\nBad\n\n", 7)]
    [InlineData("a stamp without seconds", "2\n00:03,000 --> 00:00:04,000\nBad\n\n", 7)]
    [InlineData("a time beyond 32 bits of milliseconds", "2\n597:00:00,000 --> 597:00:01,000\nBad\n\n", 7)]
    [InlineData("a broken time line without its number", "00:00:03;000 --> 00:00:04;000\nBad\n\n", 7)]
    [InlineData("a broken cue and no empty line after it", "2\n00:00:0x,000 --> 00:00:04,000\nBad\n", 7)]
    public void A_cue_whose_time_line_cannot_be_read_is_left_out_with_its_line_number(string name, string broken, int line)
    {
        string text = $"1\r\n00:00:01,000 --> 00:00:02,000\r\nFirst\r\n\r\n\r\n\r\n{broken.Replace("\n", "\r\n", StringComparison.Ordinal)}" +
                      "3\r\n00:00:05,000 --> 00:00:06,000\r\nLast\r\n";

        var read = Read(Encoding.UTF8.GetBytes(text));

        // The word "Bad" must go with its broken time line; otherwise it would join the words of
        // the first cue.
        Assert.Equal("1 1000-2000 First ; 3 5000-6000 Last", Cues(read));
        Assert.Equal([line], read.SkippedLines);
        Assert.Equal("songs/a b.srt: 1 cue cannot be read and is left out (line 7); the other 2 play", read.Problem("songs/a b.srt"));
    }

    [Fact]
    public void Words_before_the_first_cue_are_left_out_as_one_part()
    {
        var read = Read(Encoding.UTF8.GetBytes("WEBVTT\nKind: captions\n\nNOTE made at home\n\n1\n00:00:01,000 --> 00:00:02,000\nA\n"));

        Assert.Equal("1 1000-2000 A", Cues(read));
        // The header and the note are separated by empty lines, yet they give one entry, at the
        // line where the first of them starts.
        Assert.Equal([1], read.SkippedLines);
    }

    [Fact]
    public void The_problem_line_names_ten_lines_and_counts_the_rest()
    {
        var text = new StringBuilder();
        for (int i = 0; i < 13; i++)
            text.Append("9\n00:00:xx,000 --> 00:00:02,000\nBad\n\n");
        text.Append("1\n00:00:01,000 --> 00:00:02,000\nGood\n");

        var read = Read(Encoding.ASCII.GetBytes(text.ToString()));

        Assert.Equal("x.srt: 13 cues cannot be read and are left out (lines 1, 5, 9, 13, 17, 21, 25, 29, 33, 37 and 3 more); the other one plays",
            read.Problem("x.srt"));
    }

    [Fact]
    public void Random_bytes_give_no_cues_and_one_problem_line()
    {
        // The fixed seed gives the same noise on each run, so the expected line number and wording
        // can be exact.
        var read = Read(new Random(1).GetItems(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 65536));

        Assert.Equal(("", 0), (read.Text, read.CueCount));
        Assert.Equal("noise.srt: no cue can be read (line 1); the song plays without words", read.Problem("noise.srt"));
    }

    [Theory]
    [InlineData("no bytes", new byte[0])]
    [InlineData("a byte-order mark alone", new byte[] { 0xEF, 0xBB, 0xBF })]
    [InlineData("empty lines", new byte[] { 0x0A, 0x0D, 0x0A, 0x20, 0x0A })]
    [InlineData("a UTF-16 mark alone", new byte[] { 0xFF, 0xFE })]
    public void A_file_without_cues_says_so(string name, byte[] bytes)
    {
        var read = Read(bytes);

        Assert.Equal(("", 0), (read.Text, read.CueCount));
        // Nothing was skipped here, so the sentence differs from the one for noise: the file has
        // no cues, rather than cues that cannot be read.
        Assert.Equal("e.srt: the file has no cues; the song plays without words", read.Problem("e.srt"));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_a_failure_not_an_exception()
    {
        // The folder is missing as well as the file. Only the start of the system's message is
        // compared, as the rest of it depends on the path.
        var missing = Path.Combine(Path.GetTempPath(), $"playwheel-{Guid.NewGuid():N}", "gone.srt");

        var read = LenientSrt.ReadFile(missing);

        Assert.Equal(0, read.CueCount);
        Assert.StartsWith($"{missing}: the words cannot be read (Could not find", read.Problem(missing), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_larger_than_any_subtitle_file_is_not_read()
    {
        // One byte over the limit is the smallest size refused, which is why both sizes in the
        // message round to 134.2 MB. The inner using must close the file before ReadFile opens it,
        // because File.Create allows no sharing.
        var path = Path.Combine(Path.GetTempPath(), $"playwheel-{Guid.NewGuid():N}.srt");
        try
        {
            // Sparse: no disk and no memory for its length.
            using (var file = File.Create(path))
                file.SetLength(LenientSrt.MaxBytes + 1L);

            var read = LenientSrt.ReadFile(path);

            Assert.Equal("big.srt: the words cannot be read (it is 134.2 MB; subtitle files are read up to 134.2 MB); the song plays without them",
                read.Problem("big.srt"));
        }
        finally
        {
            // Runs even when the assertion fails, so the oversized file does not stay in the
            // temporary folder.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_file_of_50_MB_gives_every_cue()
    {
        // At 100 ms apart the cues span 60,000 seconds, about 16.7 hours. Keep the span under 24
        // hours if the count changes: "hh" leaves out whole days, so later stamps would start
        // again from zero.
        const int count = 600_000;
        var text = new StringBuilder(count * 100);
        for (int i = 0; i < count; i++)
        {
            var t = TimeSpan.FromMilliseconds(i * 100L);
            // Untidy on purpose: no numbers, full stops, a tag, CR line ends.
            text.Append(System.Globalization.CultureInfo.InvariantCulture,
                $"{t:hh\\:mm\\:ss\\.fff} --> {t + TimeSpan.FromMilliseconds(90):hh\\:mm\\:ss\\.fff}\r<i>Linha {i} da canção de ninar</i>\rsegunda linha\r\r");
        }
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        // Guards the test's own input: shorter lines or fewer cues would otherwise shrink it
        // quietly below the size the test is named for.
        Assert.InRange(bytes.Length, 50_000_000, 60_000_000);

        var read = LenientSrt.Read(bytes);
        var file = new SRTFile(read.Text);

        // The reader's own count and the strict parser's must agree. The last cue then shows that
        // numbering by position and the times held to the end: 599,999 * 100 = 59,999,900 ms, plus
        // 90 for its end.
        Assert.Equal((count, count), (read.CueCount, file.Subtitles.Count));
        Assert.Equal($"{count} 59999900-59999990 Linha {count - 1} da canção de ninar|segunda linha", CueSummary.Of(file.Subtitles[^1]));
    }

    [Fact]
    public void An_untidy_file_becomes_strict_text()
    {
        // The accented bytes are not valid UTF-8, so Windows-1252 is chosen, which agrees with
        // Latin-1 for these letters. The three cues come out as 1, 7 and 3: the first and last
        // have no number and take their position, while 7 is kept. "mais" stays with the second
        // cue once the empty line before it is dropped.
        var read = Read(Encoding.Latin1.GetBytes(
            "\r\n 00:00:01.000-->00:00:02.000 X1:1\r\n{\\an8}<i>Olá</i>  \r\n   \r\n7\r\n00:00:03,5 --> 00:00:04,000\r\nação\r\n\r\nmais\r\n00:00:05,000 --> 00:00:06,000\r\nfim"));

        Assert.Equal(LenientSrt.TextEncoding.Windows1252, read.Encoding);
        Assert.Equal("1\n00:00:01,000 --> 00:00:02,000\nOlá\n\n7\n00:00:03,005 --> 00:00:04,000\nação\nmais\n\n3\n00:00:05,000 --> 00:00:06,000\nfim\n\n", read.Text);
    }

    // Whatever the bytes, the pre-reader returns, and its text is the plain form of the cues the strict
    // reader finds in it: as many as it counted, no line hidden in another cue, no empty line in a cue.
    [Fact]
    public void Any_bytes_give_text_the_strict_reader_reads()
    {
        // Fragments of real structure, whole and cut short, so that random joins often come close
        // to a cue. Plain random bytes would hardly ever contain a time line.
        var pieces = Gen.OneOf(
            Gen.Const("00:00:01,000 --> 00:00:02,000"), Gen.Const("00:00:0"), Gen.Const("-->"), Gen.Const(" --> "),
            Gen.Const("1"), Gen.Const("\n"), Gen.Const("\r"), Gen.Const("\r\n"), Gen.Const(""), Gen.Const("  "),
            Gen.Const("<i>"), Gen.Const("{\\an8}"), Gen.Const("<"), Gen.Const("{\\"), Gen.Const("ação"), Gen.Const("\uFEFF"),
            Gen.Const(","), Gen.Const("."), Gen.Const(":"), Gen.Int[0, 99].Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var texts = pieces.Array[0, 40].Select(p => string.Concat(p));
        // Raw bytes try the choice of encoding on input that may fit none; the second source sends
        // near-cues through four encodings, without adding a mark.
        var bytes = Gen.OneOf(
            Gen.Byte.Array[0, 200],
            Gen.Select(texts, Gen.Int[0, 3], (text, encoding) => encoding switch
            {
                0 => Encoding.UTF8.GetBytes(text),
                1 => Encoding.Unicode.GetBytes(text),
                2 => Encoding.BigEndianUnicode.GetBytes(text),
                _ => Encoding.Latin1.GetBytes(text),
            }));

        bytes.Sample(b =>
        {
            var read = LenientSrt.Read(b);
            var file = new SRTFile(read.Text);
            Assert.Equal(read.CueCount, file.Subtitles.Count);
            // Rebuilds the text from the parsed cues and wants it identical, so the reader must
            // already write stamps, numbers and empty lines just as SRTTime and this layout do. A
            // change to how SRTTime prints breaks this test too.
            Assert.Equal(string.Concat(file.Subtitles.Select(cue =>
                $"{cue.SequenceNumber}\n{cue.StartTime} --> {cue.EndTime}\n{string.Concat(cue.Lines.Select(line => line + "\n"))}\n")), read.Text);
            Assert.DoesNotContain(file.Subtitles.SelectMany(cue => cue.Lines), string.IsNullOrWhiteSpace);
        });
    }
}
