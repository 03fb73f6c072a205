namespace Engine.Tests.Media.Video;

/// <summary>The test process's ffmpeg children as /proc shows them: the decoders a test started, told apart by the clip they read.</summary>
internal static class FfmpegChildren
{
    /// <summary>This process's children as /proc lists them: their ids and program names.</summary>
    public static List<(int Id, string Name)> OfThisProcess()
    {
        var children = new List<(int, string)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int id)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                if (int.Parse(fields[1]) == Environment.ProcessId) children.Add((id, stat[(open + 1)..close]));
            }
            catch (IOException)
            {
                // It exited while being looked at.
            }
        }
        return children;
    }

    /// <summary>The ffmpeg children reading this file that are running and have no kill on their way.</summary>
    public static HashSet<int> Reading(string file)
    {
        var found = new HashSet<int>();
        foreach (var (id, name) in OfThisProcess())
        {
            if (name != "ffmpeg" || Killed(id)) continue;
            try
            {
                if (File.ReadAllText($"/proc/{id}/cmdline").Split('\0').Contains(file)) found.Add(id);
            }
            catch (IOException)
            {
                // It exited while being looked at.
            }
        }
        return found;
    }

    /// <summary>
    /// True when the process (ffmpeg, or a stand-in for it) is gone, a zombie, or has a kill pending:
    /// the signal is queued for the whole process at once and stays so until it has been reaped, so
    /// this holds from the moment of the kill, however long the machine takes to let the process die.
    /// </summary>
    public static bool Killed(int id)
    {
        try
        {
            // Every process looked at here is ffmpeg, a stand-in script or the sleep it runs; an id that
            // names another program has come round again to a new process, and the one looked for is gone.
            if (File.ReadAllText($"/proc/{id}/comm").TrimEnd('\n') is not ("sleep" or "ffmpeg" or "hang.sh")) return true;
            var stat = File.ReadAllText($"/proc/{id}/stat");
            if (stat[(stat.LastIndexOf(')') + 2)..][0] is 'Z' or 'X') return true;
            const ulong SigKill = 1UL << (9 - 1);
            foreach (var line in File.ReadLines($"/proc/{id}/status"))
                if (line.StartsWith("ShdPnd:", StringComparison.Ordinal) || line.StartsWith("SigPnd:", StringComparison.Ordinal))
                    if ((ulong.Parse(line[7..].Trim(), System.Globalization.NumberStyles.HexNumber) & SigKill) != 0) return true;
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }
}
