/*
 * Checks the SRT reader and renderer on random input from CsCheck instead of fixed cases. Line and
 * Stamp feed Cue, whose cues go through Render and back through the SRTFile constructor. The other
 * two tests compare the reader with a second way to the same answer: the SRTTime constructor on
 * each half of a time line, and int.TryParse on a number line.
 */
using System.Globalization;
using CsCheck;
using SRT;

namespace App.Tests.Srt;

public class SrtProperties
{
    // Cue lines hold anything but line ends and are never empty (an empty line would end the cue's text),
    // with the characters that the reader treats specially well represented.
    static readonly Gen<string> Line = Gen.OneOf(
        Gen.Char["ab <>:,-0123456789\t\u00A0\0é♪"].Array[1, 12].Select(chars => new string(chars)),
        Gen.Int.Select(n => n.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Setting the fields one by one keeps them unnormalised, such as 75 minutes or -4
    /// milliseconds, which writing a total would not.
    /// </summary>
    static readonly Gen<SRTTime> Stamp =
        Gen.Select(Gen.Int, Gen.Int, Gen.Int, Gen.Int, (h, m, s, ms) =>
            new SRTTime(0) { Hours = h, Minutes = m, Seconds = s, Milliseconds = ms });

    /// <summary>
    /// A cue may have no lines, or an integer as its first line; that integer still reads back as
    /// text because no empty line comes before it.
    /// </summary>
    static readonly Gen<Subtitle> Cue =
        Gen.Select(Gen.Int, Stamp, Stamp, Line.List[0, 3], (number, start, end, lines) =>
        {
            var cue = new Subtitle(number) { StartTime = start, EndTime = end };
            cue.Lines.AddRange(lines);
            return cue;
        });

    [Fact]
    public void Rendered_cues_read_back_as_the_same_cues()
    {
        Cue.List[0, 6].Sample(cues =>
        {
            var file = new SRTFile("");
            file.Subtitles.AddRange(cues);

            var again = new SRTFile(file.Render());

            // Exact compares field by field, as a total would hide 75 minutes turning into 1 hour
            // 15.
            Assert.Equal(CueSummary.Exact(file), CueSummary.Exact(again));
        });
    }

    [Fact]
    public void A_time_line_gives_the_stamps_that_parsing_its_two_halves_gives()
    {
        // Lines close to the usual "hh:mm:ss,mmm --> hh:mm:ss,mmm", with a few characters replaced.
        var nearlyUsual = Gen.Select(
            Gen.Int[0, 99_999_999].Select(n => $"{n / 1_000_000 % 100:D2}:{n / 10_000 % 100:D2}:{n / 100 % 100:D2},{n % 1000:D3}"),
            Gen.Int[0, 99_999_999].Select(n => $"{n / 1_000_000 % 100:D2}:{n / 10_000 % 100:D2}:{n / 100 % 100:D2},{n % 1000:D3}"),
            Gen.Select(Gen.Int[0, 28], Gen.Char["09 :,.->+\t"]).Array[0, 3],
            (start, end, edits) =>
            {
                // Two stamps of 12 characters and an arrow of 5 make 29, so edit positions 0 to 28
                // reach the whole line, arrow included.
                char[] line = $"{start} --> {end}".ToCharArray();
                foreach (var (at, replacement) in edits)
                    line[at] = replacement;
                return new string(line);
            });

        nearlyUsual.Sample(line =>
        {
            int arrow = line.IndexOf(" --> ", StringComparison.Ordinal);
            string? expected = null;
            try
            {
                // If either half throws, the assignment does not happen and expected stays null,
                // which means that ParseTime must refuse the line.
                expected = arrow < 0 ? null
                    : CueSummary.Fields(new SRTTime(line[..arrow])) + " " + CueSummary.Fields(new SRTTime(line[(arrow + 5)..]));
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
            }

            var cue = new Subtitle(1);
            var error = Record.Exception(() => cue.ParseTime(line));

            if (expected is null)
                Assert.True(error is FormatException or OverflowException, $"\"{line}\" was accepted");
            else
                Assert.Equal(expected, CueSummary.Fields(cue.StartTime) + " " + CueSummary.Fields(cue.EndTime));
        });
    }

    [Fact]
    public void A_number_line_reads_as_the_framework_reads_a_signed_integer_with_ascii_white_space_except_for_trailing_nuls()
    {
        const NumberStyles Integer = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
        Gen.OneOf(
            Gen.Char[" \t\v\f+-0123456789\0\u00A0\u2003x"].Array[1, 8].Select(chars => new string(chars)),
            Gen.Long.Select(n => n.ToString(CultureInfo.InvariantCulture))
        ).Sample(numberLine =>
        {
            // The framework also takes trailing NUL characters; the reader takes nothing but white space around the digits.
            int expected = !numberLine.Contains('\0')
                && int.TryParse(numberLine, Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

            // The number line has at least one character and no line end, so it opens a cue, and
            // the valid time line after it lets that cue be kept.
            var file = new SRTFile(numberLine + "\n00:00:00,000 --> 00:00:01,000\n");

            Assert.Equal(expected, Assert.Single(file.Subtitles).SequenceNumber);
        });
    }
}
