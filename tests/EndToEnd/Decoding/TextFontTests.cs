/*
 * Checks TextFont against fontconfig's own fc-match command, which FcMatch runs as a child
 * process. One test builds the expected list face by face and compares it, order included, with
 * CandidateFiles; the other compares one Match result at a time. Where fc-match cannot be started
 * FcMatch gives null, so the list shrinks to the Debian files and Match is expected to give null
 * too.
 */
using System.Diagnostics;
using Engine.Raylib;

namespace EndToEnd.Decoding;

/// <summary>The text font is found as fontconfig's own command finds it, and falls back to the usual Debian files.</summary>
public sealed class TextFontTests
{
    [Fact]
    public void The_font_files_are_those_fc_match_names_for_each_face_asked_for_then_the_Debian_files()
    {
        var expected = new List<string>();
        foreach (var (pattern, family, debianPath) in new[]
                 {
                     ("Andika:bold", "Andika", "/usr/share/fonts/truetype/andika/Andika-Bold.ttf"),
                     ("DejaVu Sans:bold", "DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
                 })
        {
            // Fontconfig answers with the nearest face when the one asked for is missing, so the
            // family name is checked before the file counts.
            if (FcMatch(pattern) is { } match && match.Family.Contains(family, StringComparison.OrdinalIgnoreCase)
                && File.Exists(match.File) && match.File.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) | match.File.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                expected.Add(match.File);
            if (File.Exists(debianPath)) expected.Add(debianPath);
        }

        // Where fc-match names the Debian file itself, the path was added twice; Distinct keeps
        // the first.
        Assert.Equal(expected.Distinct(), TextFont.CandidateFiles());
    }

    [Theory]
    [InlineData("Andika:bold")]
    [InlineData("DejaVu Sans:bold")]
    [InlineData("DejaVu Sans Mono:italic")]
    [InlineData("serif")]
    [InlineData("A Face No Machine Has:bold")]
    public void Fontconfig_is_asked_as_fc_match_asks_it(string pattern)
    {
        Assert.Equal(FcMatch(pattern), TextFont.Match(pattern));
    }

    private static (string Family, string File)? FcMatch(string pattern)
    {
        var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "-f", "%{family}\n%{file}", pattern }) start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            // Reading to the end before waiting keeps the child from blocking on a full pipe.
            var lines = process.StandardOutput.ReadToEnd().Split('\n');
            process.WaitForExit();
            return process.ExitCode == 0 && lines.Length >= 2 ? (lines[0], lines[1].Trim()) : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig: only the Debian files count
        }
    }
}
