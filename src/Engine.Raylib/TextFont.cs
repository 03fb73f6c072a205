using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Finds the text font on this machine: Andika (a clear face made for children learning to read),
/// then DejaVu Sans Bold, through fontconfig, with the usual Debian paths when fontconfig is absent.
/// </summary>
public static class TextFont
{
    private static readonly (string Pattern, string Family, string DebianPath)[] Choices =
    [
        ("Andika:bold", "Andika", "/usr/share/fonts/truetype/andika/Andika-Bold.ttf"),
        ("DejaVu Sans:bold", "DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
    ];

    /// <summary>The font files to try, best first. Runs fontconfig, so call it once, at start.</summary>
    public static IReadOnlyList<string> CandidateFiles()
    {
        var files = new List<string>();
        foreach (var (pattern, family, debianPath) in Choices)
        {
            // fc-match always answers with something; only take its answer when it is the family asked for.
            var match = Match(pattern);
            if (match is { } m && m.Family.Contains(family, StringComparison.OrdinalIgnoreCase) && IsLoadable(m.File))
                files.Add(m.File);
            if (File.Exists(debianPath)) files.Add(debianPath);
        }
        return files.Distinct(StringComparer.Ordinal).ToList();
    }

    private static bool IsLoadable(string file) =>
        File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static (string Family, string File)? Match(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{family}\n%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
            var lines = output.Result.Split('\n');
            return process.ExitCode == 0 && lines.Length >= 2 ? (lines[0], lines[1].Trim()) : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }
}
