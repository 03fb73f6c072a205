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
        var timed = words.Subtitles.Where(c => c.StartTime is not null && c.EndTime is not null)
            .OrderBy(c => c.StartTime!.TotalMilliseconds).ToList();
        var starts = new List<long>();
        long quietSince = 0;
        foreach (var cue in timed)
        {
            long start = cue.StartTime!.TotalMilliseconds;
            if (start - quietSince >= QuietBefore * 1000) starts.Add(start);
            quietSince = Math.Max(quietSince, cue.EndTime!.TotalMilliseconds);
        }
        return starts.ToArray();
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
