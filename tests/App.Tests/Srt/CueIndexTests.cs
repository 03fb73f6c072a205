using CsCheck;
using SRT;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace App.Tests.Srt;

/// <summary>The player's index of a file's cues answers what the walk of every cue answers.</summary>
public class CueIndexTests
{
    static SRTTime Stamp(int hours, int minutes, int seconds, int ms) =>
        new(0) { Hours = hours, Minutes = minutes, Seconds = seconds, Milliseconds = ms };

    // Stamps of a few kinds: on a coarse grid, so that starts and ends often meet or coincide;
    // unnormalised and negative fields; times hours apart, far wider than there are cues; none.
    static readonly Gen<SRTTime?> OnGrid = Gen.Int[0, 24].Select(n => (SRTTime?)new SRTTime(n * 250));
    static readonly Gen<SRTTime?> Unnormalised =
        Gen.Select(Gen.Int[-1, 1], Gen.Int[-70, 70], Gen.Int[-70, 70], Gen.Int[-1500, 1500], (h, m, s, ms) => (SRTTime?)Stamp(h, m, s, ms));
    static readonly Gen<SRTTime?> HoursApart = Gen.Select(Gen.Int[-100_000, 100_000], Gen.Int[0, 999], (h, ms) => (SRTTime?)Stamp(h, 0, 0, ms));
    static readonly Gen<SRTTime?> None = Gen.Const((SRTTime?)null);

    static Gen<List<Subtitle>> CuesOf(Gen<SRTTime?> time) =>
        Gen.Select(time, time, (start, end) => (start, end)).List[0, 40].Select(times => times.Select((t, i) =>
        {
            var cue = new Subtitle(i + 1) { StartTime = t.start, EndTime = t.end };
            cue.Lines.Add($"cue {i + 1}");
            return cue;
        }).ToList());

    // Sets whose times lie close together and sets spread wide are indexed in different ways.
    static readonly Gen<List<Subtitle>> Cues = Gen.OneOf(
        CuesOf(Gen.OneOf(OnGrid, None)),
        CuesOf(Gen.OneOf(OnGrid, Unnormalised, None)),
        CuesOf(Gen.OneOf(OnGrid, Unnormalised, HoursApart, None)));

    static SRTFile FileOf(IEnumerable<Subtitle> cues)
    {
        var file = new SRTFile("");
        file.Subtitles.AddRange(cues);
        return file;
    }

    /// <summary>Every start and end, a tick and a millisecond either side of each, and the far ends of time.</summary>
    static IEnumerable<TimeSpan> Moments(SRTFile file)
    {
        yield return TimeSpan.MinValue;
        yield return TimeSpan.Zero;
        yield return TimeSpan.MaxValue;
        foreach (var cue in file.Subtitles)
            foreach (var stamp in new[] { cue.StartTime, cue.EndTime })
            {
                if (stamp is null) continue;
                var at = (TimeSpan)stamp;
                foreach (var ticks in new[] { -TimeSpan.TicksPerMillisecond, -1, 0, 1, TimeSpan.TicksPerMillisecond })
                    yield return at + TimeSpan.FromTicks(ticks);
            }
    }

    [Fact]
    public void The_first_cue_on_screen_is_the_first_one_the_walk_finds_at_every_start_and_end_and_beside_them()
    {
        Cues.Sample(cues =>
        {
            var file = FileOf(cues);
            var index = new CueIndex(file);

            foreach (var moment in Moments(file))
                Assert.Same(file.GetSubtitlesAt(moment).FirstOrDefault(), index.FirstAt(moment));
        });
    }

    [Fact]
    public void Between_the_starts_and_ends_any_moment_gives_the_first_cue_the_walk_finds()
    {
        Gen.Select(Cues, Gen.Long[-10 * TimeSpan.TicksPerSecond, 30 * TimeSpan.TicksPerSecond].Array[20]).Sample((cues, moments) =>
        {
            var file = FileOf(cues);
            var index = new CueIndex(file);

            foreach (var ticks in moments)
                Assert.Same(file.GetSubtitlesAt(TimeSpan.FromTicks(ticks)).FirstOrDefault(), index.FirstAt(TimeSpan.FromTicks(ticks)));
        });
    }

    [Fact]
    public void A_song_of_many_overlapping_cues_gives_the_earliest_in_the_file()
    {
        // Ten thousand cues, a new one every 8 ms, each up for 0.3 to 3 s, as in a song's worth of
        // words run together: thousands on screen at once.
        var random = new Random(7);
        var file = FileOf(Enumerable.Range(0, 10_000).Select(i =>
        {
            var start = i * 8 + 1;
            return new Subtitle(i + 1) { StartTime = new SRTTime(start), EndTime = new SRTTime(start + random.Next(300, 3000)) };
        }));
        var index = new CueIndex(file);

        for (var ms = 0; ms < 85_000; ms += 37)
            Assert.Same(file.GetSubtitlesAt(TimeSpan.FromMilliseconds(ms)).FirstOrDefault(), index.FirstAt(TimeSpan.FromMilliseconds(ms)));
    }

    public static TheoryData<string, SRTTime, SRTTime, int> BeyondTimeSpans => new()
    {
        { "a start beyond the time span range", Stamp(int.MaxValue, 0, 0, 0), new SRTTime(5000), 1000 },
        { "an end beyond it, asked before the start", new SRTTime(2000), Stamp(int.MaxValue, 0, 0, 0), 1000 },
        { "an end beyond it, asked after the start", new SRTTime(2000), Stamp(int.MaxValue, 0, 0, 0), 3000 },
    };

    [Theory]
    [MemberData(nameof(BeyondTimeSpans))]
    public void A_stamp_that_no_time_span_can_hold_fails_the_index_where_it_fails_the_walk(string name, SRTTime start, SRTTime end, int ms)
    {
        var file = FileOf([
            new Subtitle(1) { StartTime = new SRTTime(0), EndTime = new SRTTime(10_000) },
            new Subtitle(2) { StartTime = start, EndTime = end },
        ]);
        var index = new CueIndex(file);
        var time = TimeSpan.FromMilliseconds(ms);

        Subtitle? walked = null;
        var walkError = Record.Exception(() => walked = file.GetSubtitlesAt(time).FirstOrDefault());
        Subtitle? found = null;
        var indexError = Record.Exception(() => found = index.FirstAt(time));

        Assert.Equal(walkError?.GetType(), indexError?.GetType());
        Assert.Equal(walkError?.Message, indexError?.Message);
        Assert.Same(walked, found);
    }
}
