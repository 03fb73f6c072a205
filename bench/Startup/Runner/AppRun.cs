using System.Diagnostics;

namespace StartupBench;

/// <summary>
/// One run of a program (<c>dotnet X.dll ARGS</c>) on the benchmark's screen: its standard output
/// read line by line as it comes, each line with the runner's clock at the moment it arrived.
/// </summary>
internal sealed class AppRun : IDisposable
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private readonly Process _process;
    private readonly List<(double At, string Text)> _lines = new();
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private AppRun(Process process) => _process = process;

    public static AppRun Start(string display, string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        start.ArgumentList.Add(dll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        var process = new Process { StartInfo = start };
        var run = new AppRun(process);
        process.OutputDataReceived += (_, e) =>
        {
            lock (run._lines)
            {
                if (e.Data is null) run._ended.TrySetResult();
                else run._lines.Add((Clock.Elapsed.TotalSeconds, e.Data));
                Monitor.PulseAll(run._lines);
            }
        };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine($"  [{Path.GetFileNameWithoutExtension(dll)}] {e.Data}"); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    public int ProcessId => _process.Id;

    /// <summary>Waits for the first line the test accepts (or the <paramref name="occurrence"/>th); gives the runner's clock when it came and the line.</summary>
    public (double At, string Text) WaitForLine(Func<string, bool> test, TimeSpan timeout, string what, int occurrence = 1)
    {
        var deadline = Clock.Elapsed + timeout;
        lock (_lines)
        {
            var (seen, accepted) = (0, 0);
            while (true)
            {
                for (; seen < _lines.Count; seen++)
                    if (test(_lines[seen].Text) && ++accepted == occurrence) return _lines[seen];
                var left = deadline - Clock.Elapsed;
                if (_ended.Task.IsCompleted || left <= TimeSpan.Zero)
                    throw new InvalidOperationException($"{what}: not seen {(_ended.Task.IsCompleted ? "before the program ended" : $"within {timeout.TotalSeconds} s")}; it printed:\n  " +
                                                        string.Join("\n  ", _lines.Select(l => l.Text)));
                Monitor.Wait(_lines, left);
            }
        }
    }

    /// <summary>How many lines so far start with the text.</summary>
    public int Count(string start)
    {
        lock (_lines) return _lines.Count(l => l.Text.StartsWith(start, StringComparison.Ordinal));
    }

    /// <summary>Waits for a start-up line of the step.</summary>
    public StartupLine WaitForStep(string step, TimeSpan timeout) =>
        StartupLine.Parse(WaitForLine(l => StartupLine.Parse(l)?.Step == step, timeout, $"start-up step '{step}'").Text)!;

    /// <summary>Every start-up line printed so far.</summary>
    public List<StartupLine> Steps()
    {
        lock (_lines) return _lines.Select(l => StartupLine.Parse(l.Text)).OfType<StartupLine>().ToList();
    }

    public static double Now => Clock.Elapsed.TotalSeconds;

    /// <summary>Processor time of all the process's threads so far, in seconds.</summary>
    public double ProcessorSeconds() => ProcessorSecondsOf(_process.Id);

    public static double ProcessorSecondsOf(int pid)
    {
        // Fields 14 and 15 of /proc/PID/stat, after the command name in parentheses: user and system clock ticks.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    /// <summary>Resident memory now, in MB.</summary>
    public double ResidentMegabytes()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        throw new InvalidOperationException($"no VmRSS for process {_process.Id}");
    }

    /// <summary>Proportional set size now (resident pages, each shared one divided among the processes that map it), in MB.</summary>
    public double ProportionalMegabytes()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/smaps_rollup"))
            if (line.StartsWith("Pss:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        throw new InvalidOperationException($"no Pss for process {_process.Id}");
    }

    /// <summary>Waits for the program to end by itself.</summary>
    public void WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) throw new TimeoutException($"the program did not end within {timeout.TotalSeconds} s");
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
