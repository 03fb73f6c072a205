namespace VideoBench;

/// <summary>
/// A process and its descendants as /proc shows them: processor seconds of the whole tree
/// (utime + stime of each, plus cutime + cstime, so a child that ended and was reaped within the
/// tree still counts), and peak resident memory (VmHWM) of the root and of each descendant.
/// </summary>
internal sealed class ProcessTree(int rootId)
{
    private static readonly double TicksPerSecond = 100.0;
    private readonly Dictionary<int, (string Name, double PeakMegabytes)> _children = new();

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

    /// <summary>Peak resident memory of the root so far, in MB.</summary>
    public double RootPeakMegabytes { get; private set; }

    /// <summary>Reads every member's peak resident memory now, keeping the highest seen per process.</summary>
    public void SamplePeaks()
    {
        foreach (var pid in Members())
        {
            if (PeakMegabytes(pid) is not { } peak) continue;
            if (pid == RootId) RootPeakMegabytes = Math.Max(RootPeakMegabytes, peak);
            else
            {
                var name = Stat(pid)?.Name ?? "?";
                _children[pid] = (name, Math.Max(peak, _children.TryGetValue(pid, out var seen) ? seen.PeakMegabytes : 0));
            }
        }
    }

    /// <summary>The descendants seen so far, by name, with their peak resident memory.</summary>
    public IReadOnlyCollection<(string Name, double PeakMegabytes)> Children => _children.Values;

    /// <summary>The root and its descendants now, from the parent ids in /proc/*/stat.</summary>
    public List<int> Members()
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out var pid) && Stat(pid) is { } stat)
                parents[pid] = stat.Parent;
        var members = new List<int> { RootId };
        for (var i = 0; i < members.Count; i++)
            foreach (var (pid, parent) in parents)
                if (parent == members[i]) members.Add(pid);
        return members;
    }

    private static (string Name, int Parent, long Utime, long Stime, long Cutime, long Cstime)? Stat(int pid)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (IOException)
        {
            return null; // it ended
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        var open = text.IndexOf('(');
        var close = text.LastIndexOf(')');
        // After the name in parentheses: state, ppid (field 4), ... utime, stime, cutime, cstime (14 to 17).
        var fields = text[(close + 2)..].Split(' ');
        return (text[(open + 1)..close], int.Parse(fields[1]), long.Parse(fields[11]), long.Parse(fields[12]), long.Parse(fields[13]), long.Parse(fields[14]));
    }

    private static double? PeakMegabytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (IOException)
        {
        }
        return null;
    }
}
