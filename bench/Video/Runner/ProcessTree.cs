namespace VideoBench;

/// <summary>
/// A process and its descendants as /proc shows them: processor seconds of the whole tree
/// (utime + stime of each, plus cutime + cstime, so a child that ended and was reaped within the
/// tree still counts), and peak resident memory (VmHWM) of the root and of each descendant.
/// </summary>
internal sealed class ProcessTree(int rootId, params int[] excluded)
{
    private static readonly double TicksPerSecond = 100.0;
    private readonly Dictionary<int, (string Name, double PeakMegabytes, double PeakProportional)> _children = new();

    public int RootId { get; } = rootId;

    /// <summary>Processor seconds used so far by the root and everything under it.</summary>
    public double ProcessorSeconds()
    {
        var total = 0.0;
        foreach (var pid in Members())
            if (Stat(pid) is { } stat)
                total += (stat.Utime + stat.Stime + stat.Cutime + stat.Cstime) / TicksPerSecond;
        return total;
    }

    /// <summary>Processor seconds so far of each member by its name ("ffmpeg"), and of the root's threads by theirs (digits dropped).</summary>
    public Dictionary<string, double> ProcessorSecondsByName()
    {
        var seconds = new Dictionary<string, double>();
        void Add(string name, double value) => seconds[name] = seconds.GetValueOrDefault(name) + value;
        foreach (var pid in Members())
        {
            if (pid == RootId) continue;
            if (Stat(pid) is { } stat) Add($"child {stat.Name}", (stat.Utime + stat.Stime + stat.Cutime + stat.Cstime) / TicksPerSecond);
        }
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{RootId}/task"))
            if (Stat(RootId, Path.GetFileName(dir)) is { } thread)
                Add($"thread {string.Concat(thread.Name.Where(c => !char.IsAsciiDigit(c))).TrimEnd(' ', '-', '_', ':')}", (thread.Utime + thread.Stime) / TicksPerSecond);
        return seconds;
    }

    /// <summary>Peak resident memory of the root so far, in MB.</summary>
    public double RootPeakMegabytes { get; private set; }

    /// <summary>Reads every member's peak resident memory now, keeping the highest seen per process.</summary>
    public void SamplePeaks()
    {
        foreach (var pid in Members())
        {
            if (PeakMegabytes(pid) is not { } peak) continue;
            var proportional = Field(pid, "smaps_rollup", "Pss:") ?? 0;
            if (pid == RootId)
            {
                RootPeakMegabytes = Math.Max(RootPeakMegabytes, peak);
                RootPeakProportional = Math.Max(RootPeakProportional, proportional);
            }
            else
            {
                var name = Stat(pid)?.Name ?? "?";
                var seen = _children.GetValueOrDefault(pid);
                _children[pid] = (name, Math.Max(peak, seen.PeakMegabytes), Math.Max(proportional, seen.PeakProportional));
            }
        }
    }

    /// <summary>The highest proportional set size (shared pages split among their users) of the root seen in a sample, in MB.</summary>
    public double RootPeakProportional { get; private set; }

    /// <summary>The descendants seen so far, by name, with their peak resident memory and highest proportional set size sampled.</summary>
    public IReadOnlyCollection<(string Name, double PeakMegabytes, double PeakProportional)> Children => _children.Values;

    /// <summary>The root and its descendants now, from the parent ids in /proc/*/stat; an excluded process and what it started are left out.</summary>
    public List<int> Members()
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out var pid) && Stat(pid) is { } stat)
                parents[pid] = stat.Parent;
        var members = new List<int> { RootId };
        for (var i = 0; i < members.Count; i++)
            foreach (var (pid, parent) in parents)
                if (parent == members[i] && Array.IndexOf(excluded, pid) < 0) members.Add(pid);
        return members;
    }

    private static (string Name, int Parent, long Utime, long Stime, long Cutime, long Cstime)? Stat(int pid, string? thread = null)
    {
        string text;
        try
        {
            text = File.ReadAllText(thread is null ? $"/proc/{pid}/stat" : $"/proc/{pid}/task/{thread}/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // it ended
        }
        var open = text.IndexOf('(');
        var close = text.LastIndexOf(')');
        // After the name in parentheses: state, ppid (field 4), ... utime, stime, cutime, cstime (14 to 17).
        var fields = text[(close + 2)..].Split(' ');
        return (text[(open + 1)..close], int.Parse(fields[1]), long.Parse(fields[11]), long.Parse(fields[12]), long.Parse(fields[13]), long.Parse(fields[14]));
    }

    /// <summary>Resident memory (VmRSS) and proportional set size (Pss) of the root and its descendants summed at this moment, in MB.</summary>
    public (double Resident, double Proportional) TotalNow()
    {
        double resident = 0, proportional = 0;
        foreach (var pid in Members())
        {
            resident += Field(pid, "status", "VmRSS:") ?? 0;
            proportional += Field(pid, "smaps_rollup", "Pss:") ?? 0;
        }
        return (resident, proportional);
    }

    private static double? PeakMegabytes(int pid) => Field(pid, "status", "VmHWM:");

    /// <summary>A "Label:   N kB" line of a /proc/PID file, in MB.</summary>
    internal static double? Field(int pid, string file, string label)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/{file}"))
                if (line.StartsWith(label, StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
