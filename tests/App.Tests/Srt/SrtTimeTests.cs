/*
 * Covers SRTTime, the stamp with separate hour, minute, second and millisecond fields, and
 * Subtitle.ParseTime, which reads two of them from a line. Parsing and setting fields keep the
 * numbers as given, while writing a total, as Add and Multiply do, splits it into normalised
 * fields. The tests therefore compare fields through CueSummary.Fields where the split matters and
 * TotalMilliseconds where the sum does. The last two theories cover the implicit conversions to
 * and from TimeSpan.
 */
using SRT;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace App.Tests.Srt;

public class SrtTimeTests
{
    /// <summary>
    /// Each piece is read as a signed integer, so ",5" is 5 ms and not half a second. Unicode white
    /// space is accepted around a whole stamp, but around a single piece inside it only ASCII white
    /// space is.
    /// </summary>
    [Theory]
    [InlineData("a line with plain stamps", "00:00:01,000 --> 00:00:04,500", "0h0m1s0ms", "0h0m4s500ms")]
    [InlineData("a short millisecond piece is a count, not a fraction", "00:00:01,5 --> 00:00:01,50", "0h0m1s5ms", "0h0m1s50ms")]
    [InlineData("100 hours", "100:00:00,000 --> 100:00:00,001", "100h0m0s0ms", "100h0m0s1ms")]
    [InlineData("unnormalised pieces are kept", "00:75:00,000 --> 00:00:90,1500", "0h75m0s0ms", "0h0m90s1500ms")]
    [InlineData("negative and signed pieces", "00:00:-01,-500 --> +1:-2:+3,4", "0h0m-1s-500ms", "1h-2m3s4ms")]
    [InlineData("ASCII white space around pieces", " 00 : 00 :\t01 , 000  -->  00:00:02,000\t", "0h0m1s0ms", "0h0m2s0ms")]
    [InlineData("Unicode white space around a stamp", "\u00A001:02:03,004\u2003 --> \u300000:00:05,000", "1h2m3s4ms", "0h0m5s0ms")]
    public void A_time_line_gives_both_stamps_field_by_field(string name, string line, string start, string end)
    {
        var cue = new Subtitle(1);

        cue.ParseTime(line);

        Assert.Equal(start, CueSummary.Fields(cue.StartTime));
        Assert.Equal(end, CueSummary.Fields(cue.EndTime));
    }

    [Theory]
    [InlineData("full stop before the milliseconds", "00:00:01.000", typeof(FormatException))]
    [InlineData("no colon", "1000", typeof(FormatException))]
    [InlineData("an empty minutes piece", "00::01,000", typeof(FormatException))]
    [InlineData("an empty milliseconds piece", "00:00:01,", typeof(FormatException))]
    [InlineData("a no-break space inside, next to a piece", "00:\u00A000:01,000", typeof(FormatException))]
    [InlineData("a piece beyond 32 bits", "2147483648:00:00,000", typeof(OverflowException))]
    public void Parsing_a_stamp_directly_fails_with_the_underlying_error(string name, string text, Type error)
    {
        var thrown = Record.Exception(() => new SRTTime(text));

        // IsType wants the exact type: a direct parse lets the cause through, without the "Invalid
        // SRT file." error that the file reader puts around it.
        Assert.IsType(error, thrown);
        // The message quotes the stamp, so the bad text can be found from the error alone.
        Assert.Contains(text.Trim(), thrown.Message);
    }

    [Fact]
    public void Parse_assigns_each_field_as_soon_as_its_piece_is_read()
    {
        var time = new SRTTime(0);

        // Hours and minutes each end at a colon and are stored; the seconds need a comma that is
        // missing, so the parse stops there. A caller that catches the error is left with a
        // half-changed stamp, here 5h6m with seconds and milliseconds still 0.
        Assert.Throws<FormatException>(() => time.Parse("05:06:07.008"));

        Assert.Equal("5h6m0s0ms", CueSummary.Fields(time));
    }

    /// <summary>
    /// The sign goes to each field: -1500 gives -1 s and -500 ms, and the sum is -1500 again. The
    /// smallest total must be split without negating it first, since no 32-bit integer holds
    /// 2147483648.
    /// </summary>
    [Theory]
    [InlineData("zero", 0, "0h0m0s0ms")]
    [InlineData("each field", 3723004, "1h2m3s4ms")]
    [InlineData("a negative total gives fields that are zero or negative", -1500, "0h0m-1s-500ms")]
    [InlineData("largest total", int.MaxValue, "596h31m23s647ms")]
    [InlineData("smallest total", int.MinValue, "-596h-31m-23s-648ms")]
    public void Writing_the_total_splits_it_into_the_fields(string name, int total, string fields)
    {
        var time = new SRTTime(total);

        Assert.Equal(fields, CueSummary.Fields(time));
        Assert.Equal(total, time.TotalMilliseconds);
    }

    [Fact]
    public void Reading_the_total_sums_unnormalised_fields_each_with_its_sign()
    {
        var time = new SRTTime("1:-75:90,-5");

        // The fields are added as they stand, giving -810,005 ms; the 75 negative minutes outweigh
        // the hour.
        Assert.Equal(3_600_000 - 4_500_000 + 90_000 - 5, time.TotalMilliseconds);
    }

    /// <summary>
    /// 1001 * 1.5 = 1501.5 becomes 1501, and -1001 * 1.5 = -1501.5 becomes -1501; rounding down
    /// would give -1502.
    /// </summary>
    [Theory]
    [InlineData("a fraction is dropped", 1001, 1.5, 1501)]
    [InlineData("scaling down", 999, 0.5, 499)]
    [InlineData("negative totals truncate toward zero", -1001, 1.5, -1501)]
    [InlineData("by zero", 1234, 0.0, 0)]
    public void Multiply_truncates_the_product_toward_zero(string name, int total, double factor, int expected)
    {
        var time = new SRTTime(total);

        time.Multiply(factor);

        Assert.Equal(expected, time.TotalMilliseconds);
    }

    [Fact]
    public void An_edit_writes_the_total_back_so_the_fields_come_out_normalised()
    {
        var time = new SRTTime("00:75:00,000");

        // Adding 0 is not without effect: 75 minutes are read as 4,500,000 ms and written back as
        // 1 hour 15 minutes.
        time.Add(0);

        Assert.Equal("01:15:00,000", time.RenderToString());
    }

    /// <summary>
    /// The widths are minimums for the digits and leave the sign out: -1 becomes "-01", -500 stays
    /// as it is, and 12345 is not cut. This keeps unnormalised stamps readable by the parser.
    /// </summary>
    [Theory]
    [InlineData("padded", "1:2:3,4", "01:02:03,004")]
    [InlineData("wider numbers in full", "100:0:0,12345", "100:00:00,12345")]
    [InlineData("a negative minute", "0:-1:0,0", "00:-01:00,000")]
    [InlineData("negative seconds and milliseconds", "0:0:-1,-500", "00:00:-01,-500")]
    public void A_stamp_renders_with_two_digit_fields_and_three_digit_milliseconds(string name, string text, string rendered)
    {
        var time = new SRTTime(text);

        Assert.Equal(rendered, time.RenderToString());
        Assert.Equal(rendered, time.ToString());
    }

    /// <summary>
    /// 1000 hours are 3,600,000,000 ms, more than the 2,147,483,647 an int can hold, so the
    /// conversion must not go through the 32-bit total.
    /// </summary>
    [Theory]
    [InlineData("mixed signs, exact", "1:-75:90,-5", -810_005L * TimeSpan.TicksPerMillisecond)]
    [InlineData("beyond the 32-bit millisecond total", "1000:00:00,000", 1000L * TimeSpan.TicksPerHour)]
    public void A_stamp_converts_to_the_exact_time_span(string name, string text, long ticks)
    {
        TimeSpan span = new SRTTime(text);

        Assert.Equal(ticks, span.Ticks);
    }

    /// <summary>
    /// A millisecond has 10,000 ticks, so 12,345,678 ticks are 1234.5678 ms and give 1 s 234 ms.
    /// Truncation is toward zero on both sides: 19,999 ticks give 1 ms and -19,999 give -1 ms.
    /// </summary>
    [Theory]
    [InlineData("whole milliseconds", 12_345_678L, "0h0m1s234ms")]
    [InlineData("almost two milliseconds", 19_999L, "0h0m0s1ms")]
    [InlineData("negative truncates toward zero", -19_999L, "0h0m0s-1ms")]
    [InlineData("normalised fields", 3_723_004L * 10_000, "1h2m3s4ms")]
    public void A_time_span_converts_to_a_stamp_of_its_whole_milliseconds(string name, long ticks, string fields)
    {
        SRTTime time = TimeSpan.FromTicks(ticks);

        Assert.Equal(fields, CueSummary.Fields(time));
    }
}
