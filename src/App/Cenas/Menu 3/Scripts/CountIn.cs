using Engine.Objects;
using Engine.Ui;
using SRT;

namespace App;

/// <summary>
/// Three dots that count the child in to a lyric line after a quiet stretch: when a line follows
/// <see cref="QuietBefore"/> seconds or more without words, the dots appear three seconds before it
/// and go out one a second, the last as the line appears. Sing-along mode only; they hide with the words.
/// </summary>
public sealed class CountIn : Behaviour
{
    /// <summary>How long without words makes a line worth counting in to, in seconds.</summary>
    public const double QuietBefore = 4;

    public SubtitleSync? subtitleSync;

    /// <summary>The dots: the images of its children, the first to go out first.</summary>
    public IReadOnlyList<Image> dots { get; private set; } = [];

    // Start times, in milliseconds, of the lines that come after a quiet stretch, earliest first.
    private long[] _starts = [];

    protected override void OnCreate() => dots = SceneObject.GetComponentsInChildren<Image>(includeInactive: true);

    protected override void OnStart()
    {
        if (subtitleSync!.srtFile is { } words) _starts = Starts(words);
        Show(0);
    }

    /// <summary>The start of every line that follows <see cref="QuietBefore"/> seconds or more without words (from 0 for the first).</summary>
    public static long[] Starts(SRTFile words)
    {
        // The timed cues by start, those with the same start in file order.
        var cues = words.Subtitles;
        var starts = new long[cues.Count];
        var ends = new long[cues.Count];
        var count = 0;
        var sorted = true;
        foreach (var cue in cues)
        {
            if (cue.StartTime is not { } start || cue.EndTime is not { } end) continue;
            starts[count] = start.TotalMilliseconds;
            ends[count] = end.TotalMilliseconds;
            sorted &= count == 0 || starts[count - 1] <= starts[count];
            count++;
        }
        if (!sorted) SortStably(starts, ends, count);

        var counted = new List<long>();
        long quietSince = 0;
        for (var i = 0; i < count; i++)
        {
            if (starts[i] - quietSince >= QuietBefore * 1000) counted.Add(starts[i]);
            quietSince = Math.Max(quietSince, ends[i]);
        }
        return counted.ToArray();
    }

    private static void SortStably(long[] starts, long[] ends, int count)
    {
        var order = new int[count];
        for (var i = 0; i < count; i++) order[i] = i;
        var keys = starts[..count];
        Array.Sort(keys, order);
        // Array.Sort is not stable: runs of one start are put back in file order.
        for (var i = 0; i < count;)
        {
            var run = i + 1;
            while (run < count && keys[run] == keys[i]) run++;
            Array.Sort(order, i, run - i);
            i = run;
        }
        var endsInOrder = new long[count];
        for (var i = 0; i < count; i++) endsInOrder[i] = ends[order[i]];
        Array.Copy(keys, starts, count);
        Array.Copy(endsInOrder, ends, count);
    }

    /// <summary>How many dots show at a moment, in milliseconds: 3, 2, 1 in the three seconds before a counted line, else 0.</summary>
    public static int DotsAt(long[] starts, double ms)
    {
        foreach (var start in starts)
        {
            var left = start - ms;
            if (left <= 0) continue;
            return left > 3000 ? 0 : (int)Math.Ceiling(left / 1000);
        }
        return 0;
    }

    protected override void OnUpdate()
    {
        var sync = subtitleSync!;
        var shown = sync.subtitleText!.SceneObject.ActiveInHierarchy
            ? DotsAt(_starts, Math.Round(sync.videoPlayer!.Time * 1000, MidpointRounding.AwayFromZero))
            : 0;
        Show(shown);
    }

    private void Show(int count)
    {
        // The first dot goes out first: with two left, the last two show.
        for (var i = 0; i < dots.Count; i++) dots[i].Enabled = i >= dots.Count - count;
    }
}
