using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Activities;

/// <summary>The shipped colouring pictures as their presets list them, and the inside points tools/colouring wrote.</summary>
internal static class ColouringPictures
{
    public const string Folder = "Cenas/Menu 2/Atividade 5/Desenhos";
    public static readonly string[] Names = ["Casa", "Peixe", "Flor"];

    /// <summary>The layers' paths (relative to the content root) in the preset's order.</summary>
    public static IReadOnlyList<string> Layers(string picture) =>
        Regex.Matches(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, Folder, picture + ".asset.yaml")), @"^\s*-\s*!asset\s+""([^""]+)""", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToList();

    /// <summary>A point deep inside each region of the picture, in picture units (800 × 600, from the top left).</summary>
    public static IReadOnlyList<(string Region, int X, int Y)> InsidePoints(string picture) =>
        File.ReadLines(Path.Combine(RepositoryRoot(), "tools", "colouring", "inside.txt"))
            .Where(l => !l.StartsWith('#') && l.Length > 0)
            .Select(l => l.Split('\t'))
            .Where(f => f[0] == picture)
            .Select(f => (f[1], int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture)))
            .ToList();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Playwheel.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no folder holding Playwheel.slnx above {AppContext.BaseDirectory}");
    }
}
