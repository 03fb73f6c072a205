using System.Diagnostics;
using Playwheel;

namespace EndToEnd.Soak;

/// <summary>The --log line that tells the longest frame of each second, fed made-up frame ends.</summary>
public sealed class FrameTimeLogTests
{
    /// <summary>
    /// Stopwatch ticks from a base of 1,000,000; only gaps matter, so Ms(0) then Ms(20) is a 20 ms
    /// frame at whatever tick frequency.
    /// </summary>
    private static long Ms(double milliseconds) => 1_000_000 + (long)(milliseconds * Stopwatch.Frequency / 1000.0);

    private static (FrameTimeLog Log, StringWriter Output) NewLog()
    {
        var output = new StringWriter();
        return (new FrameTimeLog(output), output);
    }

    /// <summary>
    /// A closing line break adds no empty entry, and no output gives an empty array.
    /// </summary>
    private static string[] Lines(StringWriter output) =>
        output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Every other frame presented, as a 30-frame video on the 60-frame loop is.</summary>
    [Fact]
    public void Once_a_second_it_tells_the_longest_frame_of_that_second_with_its_frame_and_scene_and_the_frames_presented()
    {
        var (log, output) = NewLog();
        log.SceneActivated();
        log.AfterFrame(Ms(0), 1, "Menu 2", 0, 0, presented: true);
        log.AfterFrame(Ms(0), 2, "Menu 2", 0, 0, presented: true);
        double t = 0;
        for (var frame = 3; frame <= 62; frame++)
        {
            t += frame == 31 ? 40 : 16;
            log.AfterFrame(Ms(t), frame, "Menu 2", 1.5, 2.25, presented: frame % 2 == 0);
        }
        Assert.Empty(Lines(output)); // 59 × 16 + 40 ms: under a second

        t += 16;
        log.AfterFrame(Ms(t), 63, "Menu 3", 0.5, 0.5, presented: false);

        // Frame 1 starts the count and is in no second; of frames 2 to 63 the even ones were presented.
        Assert.Equal(["frame time: longest 40.00 ms at frame 31 in Menu 2 (update 1.50 ms, draw 2.25 ms) of 61 frames; 1 load frames, longest 0.00 ms; 31 presented"], Lines(output));
    }

    [Fact]
    public void The_frame_in_which_a_scene_becomes_active_and_the_next_are_load_frames_never_the_longest()
    {
        var (log, output) = NewLog();
        log.AfterFrame(Ms(0), 1, "Menu Principal", 0, 0, presented: true);
        log.AfterFrame(Ms(20), 2, "Menu Principal", 0, 0, presented: true);  // before any scene is active: a load frame
        log.SceneActivated();
        log.AfterFrame(Ms(320), 3, "Menu 2", 0, 0, presented: true);  // the scene built: 300 ms
        log.AfterFrame(Ms(400), 4, "Menu 2", 0, 0, presented: true);  // its first start hooks: 80 ms
        log.AfterFrame(Ms(430), 5, "Menu 2", 0, 0, presented: true);  // 30 ms: counts
        log.AfterFrame(Ms(1000), 6, "Menu 2", 0, 0, presented: true); // 570 ms, the second ends with it: counts

        Assert.Equal(["frame time: longest 570.00 ms at frame 6 in Menu 2 (update 0.00 ms, draw 0.00 ms) of 2 frames; 3 load frames, longest 300.00 ms; 5 presented"], Lines(output));
    }

    [Fact]
    public void A_second_of_nothing_but_load_frames_says_so_and_frames_before_any_scene_is_active_are_load_frames()
    {
        var (log, output) = NewLog();
        log.AfterFrame(Ms(0), 1, null, 0, 0, presented: true);
        log.SceneActivated();
        log.AfterFrame(Ms(600), 2, "Inicio", 0, 0, presented: true);
        log.AfterFrame(Ms(1100), 3, "Inicio", 0, 0, presented: true);

        Assert.Equal(["frame time: no frame outside a scene load; 2 load frames, longest 600.00 ms; 2 presented"], Lines(output));
    }

    [Fact]
    public void Each_second_starts_afresh()
    {
        var (log, output) = NewLog();
        log.SceneActivated();
        log.AfterFrame(Ms(0), 1, "A", 0, 0, presented: true);
        log.AfterFrame(Ms(0), 2, "A", 0, 0, presented: true);
        log.AfterFrame(Ms(900), 3, "A", 0, 0, presented: true);
        log.AfterFrame(Ms(1000), 4, "A", 0, 0, presented: true);
        log.AfterFrame(Ms(1020), 5, "B", 0, 0, presented: true);
        log.AfterFrame(Ms(2000), 6, "B", 0, 0, presented: true);

        Assert.Equal(2, Lines(output).Length);
        Assert.StartsWith("frame time: longest 900.00 ms at frame 3 in A ", Lines(output)[0]);
        Assert.StartsWith("frame time: longest 980.00 ms at frame 6 in B ", Lines(output)[1]);
    }
}
