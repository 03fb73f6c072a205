/*
 * Covers what a parsed SRTFile answers and how it is edited: GetSubtitlesAt, LastEndTime, Add and
 * Multiply. The tests build files from SRT text, call the query or edit, and compare cue numbers
 * or CueSummary strings. Overlapping is one static file shared by the on-screen tests, so they may
 * query it but must not edit it.
 */
using SRT;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace App.Tests.Srt;

public class SrtQueryTests
{
    // Cue 1 and 2 overlap; cue 3 lasts no time at all; cue 4 ends before it starts.
    static readonly SRTFile Overlapping = new(
        "1\n00:00:01,000 --> 00:00:03,000\nA\n\n" +
        "2\n00:00:02,000 --> 00:00:04,000\nB\n\n" +
        "3\n00:00:05,000 --> 00:00:05,000\nC\n\n" +
        "4\n00:00:07,000 --> 00:00:06,000\nD\n");

    /// <summary>
    /// Both bounds are excluded: at 3000 cue 1 has ended and only cue 2 is left. The same rule
    /// keeps cue 3 off the screen, since no time lies strictly between 5000 and 5000.
    /// </summary>
    [Theory]
    [InlineData("before the first cue", 999, 0, "")]
    [InlineData("exactly at a start", 1000, 0, "")]
    [InlineData("one tick after a start", 1000, 1, "1")]
    [InlineData("one millisecond after a start", 1001, 0, "1")]
    [InlineData("two overlapping cues, in file order", 2500, 0, "1 2")]
    [InlineData("one millisecond before an end", 2999, 0, "1 2")]
    [InlineData("exactly at an end", 3000, 0, "2")]
    [InlineData("a cue that lasts no time", 5000, 0, "")]
    [InlineData("inside a cue that ends before it starts", 6500, 0, "")]
    public void A_cue_is_on_screen_strictly_between_its_start_and_end(string name, int ms, int extraTicks, string numbers)
    {
        // The extra tick, a ten-thousandth of a millisecond, shows that the query compares at full
        // TimeSpan precision: 1000 ms gives no cue, 1000.0001 ms gives cue 1.
        var time = TimeSpan.FromMilliseconds(ms) + TimeSpan.FromTicks(extraTicks);

        List<Subtitle> onScreen = Overlapping.GetSubtitlesAt(time);

        Assert.Equal(numbers, string.Join(" ", onScreen.Select(cue => cue.SequenceNumber)));
    }

    [Fact]
    public void Each_query_returns_a_new_list()
    {
        var first = Overlapping.GetSubtitlesAt(TimeSpan.FromMilliseconds(2500));
        // Emptying the result must change neither the next query nor the file's own list of four
        // cues.
        first.Clear();

        Assert.Equal(2, Overlapping.GetSubtitlesAt(TimeSpan.FromMilliseconds(2500)).Count);
        Assert.Equal(4, Overlapping.Subtitles.Count);
    }

    [Theory]
    [InlineData("no cues", "", 0)]
    [InlineData("all ends negative", "1\n00:00:00,-5 --> 00:00:00,-1\n\n2\n00:00:00,-9 --> 00:00:00,000\n", 0)]
    [InlineData("the latest end is not the last cue's", "1\n00:00:01,000 --> 00:00:09,000\n\n2\n00:00:02,000 --> 00:00:03,000\n", 9000)]
    public void The_latest_end_starts_from_zero(string name, string text, int ms)
    {
        // With ends of -1 and 0 ms the result is 0, and a file without cues gives 0 too, so
        // callers get no negative time and no exception.
        Assert.Equal(TimeSpan.FromMilliseconds(ms), new SRTFile(text).LastEndTime);
    }

    [Fact]
    public void A_shift_moves_every_start_and_end_and_normalises_them()
    {
        var file = new SRTFile("1\n00:00:01,000 --> 00:00:03,000\nA\n\n2\n00:75:00,000 --> 00:75:00,500\nB\n");

        file.Add(-2500);

        // Cue 1 starts at 1000 - 2500 = -1500 ms, split into -1 s and -500 ms. Cue 2 starts at 75
        // minutes, 4,500,000 - 2500 = 4,497,500 ms, which comes out as 1h14m57s500ms.
        Assert.Equal("1 0h0m-1s-500ms 0h0m0s500ms A ; 2 1h14m57s500ms 1h14m58s0ms B", CueSummary.Exact(file));
        Assert.Equal("00:00:-01,-500", file.Subtitles[0].StartTime!.RenderToString());
    }

    [Fact]
    public void A_scaling_multiplies_every_start_and_end()
    {
        var file = new SRTFile("1\n00:00:01,001 --> 00:00:03,000\nA\n\n2\n00:00:00,999 --> 00:00:01,000\nB\n");

        file.Multiply(1.5);

        // Fractions are dropped, not rounded: 1001 * 1.5 = 1501.5 gives 1501, and 999 * 1.5 =
        // 1498.5 gives 1498.
        Assert.Equal("1 1501-4500 A ; 2 1498-1500 B", CueSummary.Of(file));
    }

    [Fact]
    public void A_cue_made_without_times_is_skipped_by_the_queries_and_edits_and_refused_by_the_renderer()
    {
        var file = new SRTFile("1\n00:00:01,000 --> 00:00:03,000\nA\n");
        file.Subtitles.Add(new Subtitle(2) { Text = "no times yet" });

        file.Add(1000);
        file.Multiply(2);

        // Cue 1 now runs from (1000 + 1000) * 2 = 4000 to (3000 + 1000) * 2 = 8000 ms, so 5
        // seconds falls inside it, while cue 2 still has no times to compare.
        Assert.Equal("1", string.Join(" ", file.GetSubtitlesAt(TimeSpan.FromSeconds(5)).Select(cue => cue.SequenceNumber)));
        Assert.Equal(TimeSpan.FromSeconds(8), file.LastEndTime);
        var error = Assert.Throws<InvalidOperationException>(() => file.Render());
        // The message has to name the cue, so that the caller can find it in a long file.
        Assert.Contains("Cue 2", error.Message);
    }
}
