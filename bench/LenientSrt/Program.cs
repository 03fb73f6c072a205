using System.Diagnostics;
using System.Globalization;
using SRT;

// The forgiving subtitle reader on one file. Usage:
//   LenientSrt.Bench time FILE [runs]   median and best of the pre-reader alone and of the pre-reader
//                                       followed by the strict reader, as the player reads a family's song
//   LenientSrt.Bench memory FILE        one pre-reader and strict read in this fresh process: how far the
//                                       resident memory's peak rises above what the file's bytes take
//   LenientSrt.Bench hostile            lines of 1 MB built to make a tag search go back and forth
// Lines "key=value" at the end are read by the run script.

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: LenientSrt.Bench time FILE [runs] | memory FILE | hostile");
    return 2;
}

switch (args[0])
{
    case "time":
    {
        byte[] bytes = File.ReadAllBytes(args[1]);
        int runs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        var read = LenientSrt.Read(bytes);
        int cues = new SRTFile(read.Text).Subtitles.Count;
        Console.WriteLine($"  {bytes.Length / 1e6:F1} MB read as {read.Encoding}: {read.CueCount:N0} cues, {cues:N0} by the strict reader after it, {read.SkippedLines.Count} parts left out");
        var pre = Timing.Measure(1, runs, () => GC.KeepAlive(LenientSrt.Read(bytes)));
        var both = Timing.Measure(1, runs, () => GC.KeepAlive(new SRTFile(LenientSrt.Read(bytes).Text)));
        Report("pre-reader", pre, bytes.Length);
        Report("pre-reader + strict", both, bytes.Length);
        Console.WriteLine(FormattableString.Invariant($"seconds={both.Median.TotalSeconds:F4}"));
        return 0;
    }
    case "memory":
    {
        byte[] bytes = File.ReadAllBytes(args[1]);
        long before = Status("VmRSS");
        var read = LenientSrt.Read(bytes);
        long afterPre = Status("VmHWM");
        var file = new SRTFile(read.Text);
        long afterStrict = Status("VmHWM");
        GC.KeepAlive(file);
        Console.WriteLine(FormattableString.Invariant(
            $"  resident peak above the {bytes.Length / 1e6:F1} MB of bytes: {(afterPre - before) / 1e6:F0} MB after the pre-reader (its text {read.Text.Length * 2 / 1e6:F0} MB), {(afterStrict - before) / 1e6:F0} MB after the strict reader too"));
        return 0;
    }
    case "hostile":
    {
        const int Length = 1_000_000;
        foreach (var (name, line) in new[]
        {
            ("\"{\\\" and no \"}\"", string.Concat(Enumerable.Repeat("{\\", Length / 2))),
            ("\"<b\" and no \">\"", string.Concat(Enumerable.Repeat("<b ", Length / 3))),
            ("\"-->\" and digits, no stamp", string.Concat(Enumerable.Repeat("1-->", Length / 4))),
        })
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes($"1\n00:00:01,000 --> 00:00:02,000\n{line}\n");
            var timing = Timing.Measure(1, 5, () => GC.KeepAlive(LenientSrt.Read(bytes)));
            Report($"1 MB of {name}", timing, bytes.Length);
        }
        return 0;
    }
    default:
        Console.Error.WriteLine($"unknown mode '{args[0]}'");
        return 2;
}

static void Report(string what, Timing timing, long bytes) =>
    Console.WriteLine($"  {what,-30} {timing.Median.TotalMilliseconds,9:F1} ms ({timing.Best.TotalMilliseconds:F1})  {bytes / 1e6 / timing.Median.TotalSeconds,7:F1} MB/s");

// A figure of /proc/self/status in bytes, such as the resident size now (VmRSS) or at its peak (VmHWM).
static long Status(string key)
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith(key + ":", StringComparison.Ordinal))
            return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    throw new InvalidOperationException($"/proc/self/status has no {key}");
}

readonly record struct Timing(TimeSpan Median, TimeSpan Best)
{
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
            GC.Collect();
            long start = Stopwatch.GetTimestamp();
            work();
            times[i] = Stopwatch.GetElapsedTime(start);
        }
        Array.Sort(times);
        return new Timing(times[runs / 2], times[0]);
    }
}
