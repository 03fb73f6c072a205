namespace Engine.Diagnostics;

/// <summary>
/// The engine's log. Quiet unless enabled: diagnostics go to the writer only when asked for.
/// Errors always go to the error writer, because a silent failure helps nobody.
/// </summary>
public sealed class Log(TextWriter? diagnostics = null, TextWriter? errors = null)
{
    private readonly TextWriter? _diagnostics = diagnostics;
    private readonly TextWriter _errors = errors ?? Console.Error;
    private readonly List<string> _recentErrors = new();

    /// <summary>True when diagnostics are written.</summary>
    public bool Enabled => _diagnostics is not null;

    /// <summary>Errors reported since the world started, oldest first (kept for tests and the screen).</summary>
    public IReadOnlyList<string> Errors => _recentErrors;

    public void Info(string message)
    {
        if (_diagnostics is null) return;
        _diagnostics.WriteLine(message);
        _diagnostics.Flush();
    }

    public void Error(string message)
    {
        _recentErrors.Add(message);
        _errors.WriteLine(message);
        _errors.Flush();
    }
}
