/*
 * Starts a program, polls it about twice a second until it exits, is stopped or runs out of time,
 * and condenses the readings into one CostResult. Measure drives everything: ProcessTree supplies
 * memory peaks and processor seconds, while ProcessorSecondsOf reads the screen server, which is
 * not the program's child. Processor counters are cumulative, so each share is the difference of
 * two readings over the time between them.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace VideoBench;

/// <summary>What one program cost while it played the clip in real time.</summary>
internal sealed record CostResult(string Program, double Share, double ScreenShare, double RootPeak, double RootProportional, IReadOnlyCollection<(string Name, double PeakMegabytes, double PeakProportional)> Children, string Breakdown, string? Note)
{
    /// <summary>
    /// Each child's peak may fall at a different moment, so the sum can exceed what the children
    /// held at once.
    /// </summary>
    public double ChildrenPeak => Children.Sum(c => c.PeakMegabytes);
    public double ChildrenProportional => Children.Sum(c => c.PeakProportional);
}

/// <summary>
/// Real-time playback cost of a program started on the benchmark's screen and sound server: its
/// processor time over a steady window (from <c>from</c> to <c>to</c> seconds after it started) as a
/// share of one core, child processes included, the X server's share over the same window, and
/// peak resident memory of the program and of each child (read from /proc every half second).
/// </summary>
internal static class Costs
{
    public static CostResult Measure(string label, Servers servers, string program, IEnumerable<string> args, double from, double to, double end, bool stopAtEnd)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        servers.Apply(start);
        var lines = new List<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine($"  [{label}] {e.Data}"); };
        var clock = Stopwatch.StartNew();
        process.Start();
        process.StandardInput.Close();
        // Both pipes are drained in the background, as a program that fills an unread pipe would
        // block and spoil the timing.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var tree = new ProcessTree(process.Id);
        double? t0 = null, c0 = null, x0 = null, share = null, screenShare = null;
        Dictionary<string, double> parts0 = new(), parts = new();
        // A program that ends by itself gets 20 s past the end before the polling gives up on it.
        while (!process.HasExited && clock.Elapsed.TotalSeconds < end + 20)
        {
            tree.SamplePeaks();
            var now = clock.Elapsed.TotalSeconds;
            if (t0 is null && now >= from)
            {
                (t0, c0, x0) = (now, tree.ProcessorSeconds(), ProcessorSecondsOf(servers.ScreenProcessId));
                parts0 = tree.ProcessorSecondsByName();
            }
            else if (t0 is not null && share is null && now >= to)
            {
                var (c1, x1) = (tree.ProcessorSeconds(), ProcessorSecondsOf(servers.ScreenProcessId));
                // Divides by the time really elapsed, as polls land late: readings at 10.3 s and
                // 40.3 s with 6 s of processor time between them give 6 / 30 = 0.2 of a core.
                share = (c1 - c0!.Value) / (now - t0.Value);
                // A name that appeared after the first reading counts from zero.
                foreach (var (name, seconds) in tree.ProcessorSecondsByName())
                    parts[name] = (seconds - parts0.GetValueOrDefault(name)) / (now - t0.Value);
                screenShare = (x1 - x0!.Value) / (now - t0.Value);
            }
            if (stopAtEnd && now >= end)
            {
                // Signal 15 is SIGTERM, which lets the program shut down by itself; the forced
                // kill comes only after 10 s more.
                _ = kill(process.Id, 15);
                break;
            }
            Thread.Sleep(500);
        }
        if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
        // The overload without a timeout also waits for the redirected output to be read to its
        // end, so the search for the note below sees every line.
        process.WaitForExit();
        if (share is null) throw new InvalidOperationException($"{label} ended before its steady window was over (after {clock.Elapsed.TotalSeconds:0.0} s)");
        string? note;
        lock (lines) note = lines.LastOrDefault(l => l.StartsWith("frame intervals:", StringComparison.Ordinal));
        var breakdown = string.Join(", ", parts.Where(p => p.Value >= 0.005).OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value * 100:0.0}%"));
        return new CostResult(label, share.Value, screenShare!.Value, tree.RootPeakMegabytes, tree.RootPeakProportional, tree.Children, breakdown, note);
    }

    private static double ProcessorSecondsOf(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The name in parentheses may itself hold spaces or brackets, so splitting starts after
        // the last one; fields 11 and 12 are then user and system time, in ticks taken as 100 a
        // second.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);
}
