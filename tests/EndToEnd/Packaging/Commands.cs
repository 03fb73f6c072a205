using System.Diagnostics;
using System.Text;

namespace EndToEnd.Packaging;

/// <summary>What one command did: its exit code (null when it was killed after its timeout) and its output.</summary>
public sealed record CommandResult(string Command, int? ExitCode, string Stdout, string Stderr)
{
    public string Describe() =>
        $"{Command}\nexit code: {(ExitCode is { } code ? code.ToString() : "none (killed after the timeout)")}\n--- stdout ---\n{Stdout}--- stderr ---\n{Stderr}";
}

/// <summary>Runs the programs the packaging tests need (the package script, dpkg, the installed app).</summary>
internal static class Commands
{
    /// <summary>
    /// Runs FILE ARGS and waits for it; past the timeout its process tree is killed. The output goes
    /// to files, not pipes, so a helper the command leaves running cannot keep the wait open.
    /// </summary>
    public static CommandResult Run(string file, IEnumerable<string> args, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var arguments = args.ToList();
        var folder = Directory.CreateTempSubdirectory("playwheel-command-").FullName;
        try
        {
            var stdoutPath = Path.Combine(folder, "run.out");
            var stderrPath = Path.Combine(folder, "run.err");
            // bash puts the output in the files and hands over to the command (exec), so the process
            // waited for is the command itself.
            var start = new ProcessStartInfo("bash")
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                WorkingDirectory = workingDirectory ?? folder,
            };
            foreach (var arg in new[] { "-c", "exec \"$@\" >\"$0.out\" 2>\"$0.err\"", Path.Combine(folder, "run"), file })
                start.ArgumentList.Add(arg);
            foreach (var arg in arguments) start.ArgumentList.Add(arg);
            foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            {
                if (value == null) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }

            using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} could not be started");
            process.StandardInput.Close();
            int? exitCode = null;
            if (process.WaitForExit(timeout)) exitCode = process.ExitCode;
            else
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            var command = string.Join(' ', new[] { file }.Concat(arguments).Select(a => a.Contains(' ') ? $"\"{a}\"" : a));
            return new CommandResult(command, exitCode, ReadText(stdoutPath), ReadText(stderrPath));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>As <see cref="Run"/>, and fails the test when the command does not end with 0.</summary>
    public static CommandResult Succeed(string file, IEnumerable<string> args, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var result = Run(file, args, timeout, environment, workingDirectory);
        Assert.True(result.ExitCode == 0, result.Describe());
        return result;
    }

    private static string ReadText(string path) =>
        File.Exists(path) ? Encoding.UTF8.GetString(File.ReadAllBytes(path)) : "";
}
