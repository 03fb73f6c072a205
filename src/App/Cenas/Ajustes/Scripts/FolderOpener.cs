using System.ComponentModel;
using System.Diagnostics;

namespace App;

/// <summary>
/// Shows a folder in the desktop's file manager: <see cref="Program"/>, found on the PATH of the
/// environment given, is started with the folder as its one argument, never through a shell, so
/// spaces, quotes or a dash in the path are only part of its name. Its input is closed and its
/// output read to the end on a thread of the pool, which also waits for it to exit: the caller's
/// thread never blocks on it, and no child is left unreaped.
/// </summary>
public sealed class FolderOpener(Func<string, string?> environment)
{
    /// <summary>The desktop's opener: it asks the file manager the desktop uses to show the folder.</summary>
    public const string Program = "xdg-open";

    /// <summary>The last line the opener writes about a failure is kept to this length in the line it gives.</summary>
    private const int DetailLength = 200;

    /// <summary>
    /// Starts showing <paramref name="folder"/> (a full path). The task ends with null once the opener
    /// has exited saying it opened the folder, else with one line saying why not (the opener missing,
    /// failed to start, or exited with an error), meant for the log. It never faults.
    /// </summary>
    public Task<string?> Open(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var program = Find(Program, environment("PATH"));
        if (program is null)
            return Task.FromResult<string?>($"{folder}: the songs folder was not opened: {Program} was not found on PATH (it comes with the desktop's xdg-utils)");

        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(folder);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("it did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return Task.FromResult<string?>($"{folder}: the songs folder was not opened: {program} could not be started ({e.Message})");
        }
        process.StandardInput.Close();
        return Task.Run(() => Reap(process, folder, program));
    }

    private static async Task<string?> Reap(Process process, string folder, string program)
    {
        using (process)
        {
            try
            {
                // Both streams are read to their end, so the opener never stalls on a full pipe.
                var output = process.StandardOutput.ReadToEndAsync();
                var errors = await process.StandardError.ReadToEndAsync().ConfigureAwait(false);
                await output.ConfigureAwait(false);
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode == 0) return null;
                var said = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
                if (said is { Length: > DetailLength }) said = said[..DetailLength];
                return $"{folder}: the songs folder was not opened: {program} exited with {process.ExitCode}" + (said is null ? "" : $" ({said})");
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or Win32Exception)
            {
                return $"{folder}: the songs folder was not opened: {program} could not be followed ({e.Message})";
            }
        }
    }

    /// <summary>The first executable file of that name in the PATH's folders (absolute ones only), or null.</summary>
    internal static string? Find(string name, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // A relative entry would make what runs depend on the app's working folder.
            if (!Path.IsPathRooted(folder)) continue;
            var candidate = Path.Combine(folder, name);
            try
            {
                if (!File.Exists(candidate)) continue;
                if (OperatingSystem.IsWindows()) return candidate;
                const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
                if ((File.GetUnixFileMode(candidate) & anyExecute) != 0) return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable entry: look further along.
            }
        }
        return null;
    }
}
