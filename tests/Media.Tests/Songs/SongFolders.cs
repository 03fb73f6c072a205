namespace Media.Tests.Songs;

/// <summary>The committed song media under the song menu's scene, one folder per song named by its slug.</summary>
internal static class SongFolders
{
    /// <summary>Where tools/songs/make writes the songs.</summary>
    public static string Root => Path.Combine(RepositoryRoot.Path, "src", "App", "Cenas", "Menu 3", "Songs");

    /// <summary>Every song's slug, sorted; empty when the folder is missing.</summary>
    public static IReadOnlyList<string> All() =>
        Directory.Exists(Root)
            ? Directory.GetDirectories(Root).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>The same slugs as rows of the song theories.</summary>
    public static TheoryData<string> Slugs() => new(All());

    /// <summary>The path of one of a song's files, such as "x.mp4" or "x Karaoke.mp4" for slug x.</summary>
    public static string File(string slug, string suffix) => Path.Combine(Root, slug, slug + suffix);
}
