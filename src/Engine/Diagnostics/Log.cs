namespace Engine.Diagnostics;

/// <summary>
/// The engine's log. Quiet unless enabled: diagnostics go to the writer only when asked for.
/// Errors always go to the error writer, because a silent failure helps nobody; an error that
/// repeats (a hook failing every frame) is written once and then counted, so the log never
/// grows with the frames.
/// </summary>
public sealed class Log(TextWriter? diagnostics = null, TextWriter? errors = null)
{
    /// <summary>How many distinct recent errors are kept; older ones are forgotten first.</summary>
    public const int Capacity = 100;

    private readonly TextWriter? _diagnostics = diagnostics;
    private readonly TextWriter _errors = errors ?? Console.Error;
    private readonly List<string> _recentErrors = new();
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>True when diagnostics are written.</summary>
    public bool Enabled => _diagnostics is not null;

    /// <summary>The distinct errors reported lately, oldest first, at most <see cref="Capacity"/>.</summary>
    public IReadOnlyList<string> Errors => _recentErrors;

    /// <summary>How many times a recent error has been reported (0 for one that is not kept).</summary>
    public int CountOf(string message)
    {
        lock (_lock) return _counts.GetValueOrDefault(message);
    }

    // Decoder and loading threads write too: one writer at a time, and the kept errors with them.
    private readonly Lock _lock = new();

    public void Info(string message)
    {
        if (_diagnostics is null) return;
        lock (_lock)
        {
            _diagnostics.WriteLine(message);
            _diagnostics.Flush();
        }
    }

    public void Error(string message)
    {
        lock (_lock) KeepAndWrite(message);
    }

    private void KeepAndWrite(string message)
    {
        if (_counts.TryGetValue(message, out var count))
        {
            _counts[message] = ++count;
            // Written again at 10, 100, 1000... times, so a repeating failure stays visible without flooding.
            if (IsPowerOfTen(count)) Write($"(repeated {count} times) {FirstLine(message)}");
            return;
        }
        if (_recentErrors.Count == Capacity)
        {
            _counts.Remove(_recentErrors[0]);
            _recentErrors.RemoveAt(0);
        }
        _recentErrors.Add(message);
        _counts[message] = 1;
        Write(message);
    }

    private void Write(string text)
    {
        _errors.WriteLine(text);
        _errors.Flush();
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOf('\n');
        return end < 0 ? message : message[..end].TrimEnd('\r');
    }
}
