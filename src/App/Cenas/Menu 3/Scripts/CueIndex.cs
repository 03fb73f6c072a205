namespace SRT;

/// <summary>
/// The first cue on screen at a moment, in O(log n), for a player that asks every frame:
/// <see cref="FirstAt"/> gives exactly the first cue of <see cref="SRTFile.GetSubtitlesAt"/>, without
/// walking every cue. The cues are taken as they are when the index is built; a file whose cues are
/// changed afterwards needs a new index.
/// </summary>
/// <remarks>
/// Which cue is first on screen changes only at a cue's start or end. The distinct start and end
/// times, sorted, cut the time line into pieces: each time itself (where a cue starting or ending
/// there is not on screen) and the open stretch between two neighbouring times. Every piece gets the
/// first cue in file order that covers it, so a query is one binary search among the times.
/// </remarks>
public sealed class CueIndex
{
    private readonly SRTFile _file;
    // The distinct start and end times of the cues, in ticks, ascending; null when the file's times
    // cannot all be taken as time spans, so every query walks the file as GetSubtitlesAt does.
    private readonly long[]? _times;
    // Piece 2j + 1 is the moment _times[j]; piece 2j the open stretch just before it (piece 0 before
    // every time, the last piece after them all). The index of its first cue in the file, or -1.
    private readonly int[] _firstCue = [];

    /// <summary>Indexes the cues of <paramref name="file"/> as they are now.</summary>
    public CueIndex(SRTFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        _file = file;
        var cues = file.Subtitles;

        // The cues that can be on screen at all (both times, the start before the end), in file
        // order, with their times in whole milliseconds: a stamp's fields are whole numbers, so
        // its span is always a whole number of milliseconds.
        var cueOf = new int[cues.Count];
        var starts = new long[cues.Count];
        var ends = new long[cues.Count];
        var count = 0;
        try
        {
            for (var i = 0; i < cues.Count; i++)
            {
                if (cues[i].StartTime is not { } start || cues[i].EndTime is not { } end) continue;
                var from = ((TimeSpan)start).Ticks / TimeSpan.TicksPerMillisecond;
                var to = ((TimeSpan)end).Ticks / TimeSpan.TicksPerMillisecond;
                if (from >= to) continue;
                (cueOf[count], starts[count], ends[count]) = (i, from, to);
                count++;
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            // A stamp beyond the range of a time span: the walk fails on it at every query it
            // reaches, and so must this index, the same way.
            return;
        }

        // Each start and end becomes its position among the distinct times.
        long[] times = count == 0 ? [] : Rank(starts, ends, count);
        for (var j = 0; j < times.Length; j++) times[j] *= TimeSpan.TicksPerMillisecond;
        _times = times;

        var pieces = 2 * times.Length + 1;
        _firstCue = new int[pieces];
        Array.Fill(_firstCue, -1);
        // The next piece at or after each one that has no cue yet, so that every piece is given its
        // cue once, however many cues cover it: the cues come in file order and the first one wins.
        var nextOpen = new int[pieces + 1];
        for (var p = 0; p <= pieces; p++) nextOpen[p] = p;
        for (var k = 0; k < count; k++)
        {
            // From the stretch after the start's moment to the stretch before the end's.
            var last = (int)(2 * ends[k]);
            for (var p = OpenFrom(nextOpen, (int)(2 * starts[k] + 2)); p <= last; p = OpenFrom(nextOpen, p + 1))
            {
                _firstCue[p] = cueOf[k];
                nextOpen[p] = p + 1;
            }
        }
    }

    /// <summary>
    /// The first cue in file order whose start is strictly earlier than <paramref name="time"/> and
    /// whose end strictly later, or null when there is none: the first of <see cref="SRTFile.GetSubtitlesAt"/>.
    /// </summary>
    public Subtitle? FirstAt(TimeSpan time)
    {
        if (_times is null)
        {
            var onScreen = _file.GetSubtitlesAt(time);
            return onScreen.Count > 0 ? onScreen[0] : null;
        }
        var at = Array.BinarySearch(_times, time.Ticks);
        var cue = _firstCue[at >= 0 ? 2 * at + 1 : 2 * ~at];
        return cue < 0 ? null : _file.Subtitles[cue];
    }

    /// <summary>
    /// The distinct values of the first <paramref name="count"/> starts and ends, ascending; each start
    /// and end is replaced by its position among them.
    /// </summary>
    private static long[] Rank(long[] starts, long[] ends, int count)
    {
        long min = long.MaxValue, max = long.MinValue;
        for (var k = 0; k < count; k++)
        {
            min = Math.Min(min, starts[k]);
            max = Math.Max(max, ends[k]);
        }
        // A song's times lie within a few minutes: a table by millisecond ranks them in two passes.
        // Times spread much wider than there are cues are sorted instead.
        if (max - min < 4L * count + 65536)
        {
            var rank = new int[max - min + 1];
            for (var k = 0; k < count; k++) rank[starts[k] - min] = rank[ends[k] - min] = 1;
            var distinct = 0;
            for (var ms = 0; ms < rank.Length; ms++) rank[ms] = rank[ms] == 0 ? -1 : distinct++;
            var times = new long[distinct];
            for (var ms = 0; ms < rank.Length; ms++)
                if (rank[ms] >= 0) times[rank[ms]] = min + ms;
            for (var k = 0; k < count; k++)
            {
                starts[k] = rank[starts[k] - min];
                ends[k] = rank[ends[k] - min];
            }
            return times;
        }

        var all = new long[2 * count];
        Array.Copy(starts, all, count);
        Array.Copy(ends, 0, all, count, count);
        Array.Sort(all);
        var unique = 0;
        for (var i = 0; i < all.Length; i++)
            if (unique == 0 || all[i] != all[unique - 1]) all[unique++] = all[i];
        Array.Resize(ref all, unique);
        for (var k = 0; k < count; k++)
        {
            starts[k] = Array.BinarySearch(all, starts[k]);
            ends[k] = Array.BinarySearch(all, ends[k]);
        }
        return all;
    }

    // The first piece at or after p still without a cue, shortening the trail it followed.
    private static int OpenFrom(int[] nextOpen, int p)
    {
        var root = p;
        while (nextOpen[root] != root) root = nextOpen[root];
        while (nextOpen[p] != root)
        {
            var next = nextOpen[p];
            nextOpen[p] = root;
            p = next;
        }
        return root;
    }
}
