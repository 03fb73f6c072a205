using System.Diagnostics;
using Engine.Platform;

namespace Engine.Raylib;

/// <summary>
/// Opens addresses with the desktop's opener program (xdg-open unless told otherwise), the address
/// passed as its one argument and never through a shell. The program is not waited for.
/// </summary>
public sealed class SystemUrlOpener(string program = "xdg-open", TextWriter? errors = null) : IUrlOpener
{
    private readonly TextWriter _errors = errors ?? Console.Error;

    public string Program { get; } = string.IsNullOrWhiteSpace(program) ? "xdg-open" : program;

    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            _errors.WriteLine($"Playwheel: not opened, only http, https and file addresses are: {url}");
            return false;
        }
        var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        try
        {
            var process = Process.Start(start);
            if (process is null) return false;
            // Both streams are drained so the opener never blocks on a full pipe; it ends on its own.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.EnableRaisingEvents = true;
            process.Exited += static (sender, _) => ((Process)sender!).Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _errors.WriteLine($"Playwheel: the opener '{Program}' could not be started: {e.Message}");
            return false;
        }
    }
}
