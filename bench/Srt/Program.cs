/*
 * Times the subtitle code in one process: SongText makes the input, Timing.Measure runs each
 * operation as a lambda, and Report prints a row with the speeds Rate works out. The Add, query,
 * index and Render timings share one SRTFile. Add changes its cue times, so the query moments and
 * the index are made only after those runs. A wrong cue count, a failed round trip through Render
 * or an index that disagrees with the walk ends the run with an exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using SRT;

// Generates a large song-like SRT file with CRLF line ends, then times the reader, a shift of every cue,
// 1,000 on-screen queries (the walk of every cue, and the player's index beside it) and the renderer. Usage: Srt.Bench <file to write> [cue count] [runs]
// The last output line, "parse_mb_per_s=<median>", is read by the run script.

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Srt.Bench <file to write> [cue count, default 60000] [runs, default 15]");
    return 2;
}
string path = args[0];
int cueCount = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60_000;
int runs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 15;
const int Warmups = 5;
const int Queries = 1_000;

// Replaces whatever is at the path and leaves the new file there. With no byte order mark, the
// size on disk is the text's own UTF-8 length, which the parse speed is based on.
File.WriteAllText(path, SongText.Generate(cueCount), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
long fileBytes = new FileInfo(path).Length;
string text = File.ReadAllText(path, Encoding.UTF8);
double megabytes = fileBytes / 1e6;

var file = new SRTFile(text);
if (file.Subtitles.Count != cueCount)
    throw new InvalidOperationException($"{path}: read {file.Subtitles.Count} cues, generated {cueCount}");
string rendered = file.Render();
if (new SRTFile(rendered).Subtitles.Count != cueCount)
    throw new InvalidOperationException($"{path}: the rendered text does not read back as {cueCount} cues");
double renderedMegabytes = Encoding.UTF8.GetByteCount(rendered) / 1e6;

Console.WriteLine($"file      {path}");
Console.WriteLine($"size      {fileBytes:N0} bytes ({megabytes:F2} MB), {cueCount:N0} cues, CRLF line ends");
Console.WriteLine($"runs      {runs} timed after {Warmups} warm-up runs; figures are median (best)");
Console.WriteLine();

Timing parse = Timing.Measure(Warmups, runs, () => GC.KeepAlive(new SRTFile(text)));
Report("parse", parse, $"{Rate(megabytes, parse.Median),8:F1} MB/s ({Rate(megabytes, parse.Best):F1}), "
    + $"{Rate(cueCount, parse.Median),12:N0} cues/s");

int shift = 1500;
// The sign flips after each call, so the cues swing between two positions instead of drifting
// later. With the default 5 + 15 calls they end where they began; an odd total leaves them shifted
// by 1500.
Timing add = Timing.Measure(Warmups, runs, () => { file.Add(shift); shift = -shift; });
Report("Add", add, $"{Rate(cueCount, add.Median),12:N0} cues/s ({Rate(cueCount, add.Best):N0})");

var moments = new TimeSpan[Queries];
long lastEndTicks = file.LastEndTime.Ticks;
// Dividing before multiplying gives even whole-tick steps: a last end of one hour is
// 36,000,000,000 ticks, so the step is 3.6 s and the last moment lies 999 steps in. While that end
// is a whole millisecond, the step is a multiple of 10 ticks, and adding 1234 keeps each moment
// off whole milliseconds, where cues start and end.
for (int i = 0; i < Queries; i++)
    moments[i] = TimeSpan.FromTicks(lastEndTicks / Queries * i + 1234);
int found = 0;
Timing query = Timing.Measure(Warmups, runs, () =>
{
    foreach (TimeSpan moment in moments)
        found += file.GetSubtitlesAt(moment).Count;
});
// The cast makes the product a double, since 1,000 queries times more than 2,147,483 cues would
// overflow an int.
Report("queries", query, $"{Rate(Queries, query.Median),12:N0} queries/s, "
    + $"{Rate((double)Queries * cueCount, query.Median),14:N0} cues scanned/s  ({Queries:N0} per run)");

Timing indexing = Timing.Measure(Warmups, runs, () => GC.KeepAlive(new CueIndex(file)));
Report("index", indexing, $"{Rate(cueCount, indexing.Median),12:N0} cues/s ({Rate(cueCount, indexing.Best):N0})");
var index = new CueIndex(file);
foreach (TimeSpan moment in moments)
    if (index.FirstAt(moment) != file.GetSubtitlesAt(moment).FirstOrDefault())
        throw new InvalidOperationException($"the index and the walk disagree at {moment}");
Timing lookup = Timing.Measure(Warmups, runs, () =>
{
    foreach (TimeSpan moment in moments)
        found += index.FirstAt(moment) is null ? 0 : 1;
});
Report("FirstAt", lookup, $"{Rate(Queries, lookup.Median),12:N0} queries/s, {query.Median / lookup.Median:N0} times as many as the walk  ({Queries:N0} per run)");

Timing render = Timing.Measure(Warmups, runs, () => GC.KeepAlive(file.Render()));
Report("Render", render, $"{Rate(renderedMegabytes, render.Median),8:F1} MB/s ({Rate(renderedMegabytes, render.Best):F1}), "
    + $"{Rate(cueCount, render.Median),12:N0} cues/s");

// Tag stripping over a hostile line: 40,000 "<" and no ">" after them. The tag pattern alone
// (SRTFile.rxHTML) is timed once beside it; it tries again from every "<".
string hostile = string.Concat(Enumerable.Repeat("a<", 40_000));
Timing strip = Timing.Measure(Warmups, runs, () => GC.KeepAlive(SRTFile.StripHTML(hostile)));
var patternStart = Stopwatch.GetTimestamp();
GC.KeepAlive(SRTFile.rxHTML.Replace(hostile, ""));
var pattern = Stopwatch.GetElapsedTime(patternStart);
Report("StripHTML", strip, $"on 40,000 unclosed '<'; the tag pattern alone: {pattern.TotalMilliseconds:F0} ms, {pattern / strip.Median:F0} times as long");

// Using the sum here keeps the query results needed; it includes the warm-up runs, so it is no
// figure to print.
GC.KeepAlive(found);
Console.WriteLine();
// The invariant culture keeps a dot as the decimal sign on any machine, for the script that reads
// this line.
Console.WriteLine(FormattableString.Invariant($"parse_mb_per_s={Rate(megabytes, parse.Median):F3}"));
return 0;

static double Rate(double amount, TimeSpan time) => amount / time.TotalSeconds;

static void Report(string what, Timing timing, string rates) =>
    Console.WriteLine($"{what,-9} {timing.Median.TotalMilliseconds,9:F2} ms ({timing.Best.TotalMilliseconds:F2})  {rates}");

readonly record struct Timing(TimeSpan Median, TimeSpan Best)
{
    /// <summary>
    /// Needs at least one run, as an empty array has no median or best. The median is the element
    /// at runs / 2 after sorting: index 7 of 15, or the upper of the middle two when runs is even.
    /// </summary>
    public static Timing Measure(int warmups, int runs, Action work)
    {
        for (int i = 0; i < warmups; i++)
            work();
        var times = new TimeSpan[runs];
        for (int i = 0; i < runs; i++)
        {
            // Each run starts with a clean heap, so one run's garbage is not charged to the next.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Frees the objects that were only waiting for their finalizers to run.
            GC.Collect();
            long start = Stopwatch.GetTimestamp();
            work();
            times[i] = Stopwatch.GetElapsedTime(start);
        }
        Array.Sort(times);
        return new Timing(times[runs / 2], times[0]);
    }
}

/// <summary>Song-like cues: steady timing with small gaps, one to three lyric lines, a few tags and accents.</summary>
static class SongText
{
    /// <summary>
    /// No word may be empty, because AppendLyric reads the first letter. Words listed twice are
    /// drawn twice as often.
    /// </summary>
    static readonly string[] Words =
    [
        "sing", "along", "little", "star", "moon", "happy", "dance", "the", "and", "we", "you", "clap",
        "your", "hands", "jump", "high", "round", "and", "round", "goes", "wheel", "bus", "rain", "sun",
        "shine", "over", "rainbow", "friends", "together", "morning", "night", "canção", "olá", "été",
    ];

    public static string Generate(int cueCount)
    {
        // The fixed seed gives the same text for the same cue count, so runs can be compared;
        // adding or reordering draws changes the text.
        var random = new Random(20_240_601);
        var text = new StringBuilder(cueCount * 100);
        int start = 1_000;
        for (int number = 1; number <= cueCount; number++)
        {
            int end = start + random.Next(900, 4_000);
            text.Append(CultureInfo.InvariantCulture, $"{number}\r\n");
            AppendStamp(text, start);
            text.Append(" --> ");
            AppendStamp(text, end);
            text.Append("\r\n");
            // Half the cues get one line, four in ten get two and one in ten gets three.
            int lines = random.Next(10) switch { < 5 => 1, < 9 => 2, _ => 3 };
            for (int i = 0; i < lines; i++)
            {
                AppendLyric(text, random);
                text.Append("\r\n");
            }
            text.Append("\r\n");
            // The gap is 0 to 699 ms, so cues stay in time order and never overlap.
            start = end + random.Next(0, 700);
        }
        return text.ToString();
    }

    /// <summary>
    /// Splits milliseconds into clock parts: 3,723,004 becomes 01:02:03,004.
    /// </summary>
    static void AppendStamp(StringBuilder text, int ms) =>
        text.Append(CultureInfo.InvariantCulture,
            $"{ms / 3_600_000:D2}:{ms / 60_000 % 60:D2}:{ms / 1_000 % 60:D2},{ms % 1_000:D3}");

    static void AppendLyric(StringBuilder text, Random random)
    {
        bool italic = random.Next(10) == 0;
        if (italic)
            text.Append("<i>");
        int words = random.Next(4, 10);
        for (int i = 0; i < words; i++)
        {
            if (i > 0)
                text.Append(' ');
            string word = Words[random.Next(Words.Length)];
            text.Append(i == 0 ? char.ToUpperInvariant(word[0]) + word[1..] : word);
        }
        if (italic)
            text.Append("</i>");
    }
}
