/*
 * Checks how a folder of files becomes a list of songs, and which lines are written about entries
 * that are refused. A case builds a real folder under a scratch data home, lists it with a string
 * writer for the messages, and compares the songs, flattened to text by Describe, in order. Two
 * tests pass their own enumerator to the longer constructor to make the folder fail or change in
 * mid-read, while the file checks stay the real ones. The last test compares folder paths as text
 * and touches no disk beyond the scratch folder.
 */
using System.Diagnostics;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace App.Tests.Songs;

/// <summary>The family's songs folder as the app reads it: what counts as a song, what is left out and what is said.</summary>
public sealed class FamilySongsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so cases do not see each other's
    /// files.
    /// </summary>
    private readonly string _scratch = Directory.CreateTempSubdirectory("playwheel-family-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    /// <summary>
    /// The lookup answers XDG_DATA_HOME alone, which puts the songs in playwheel/songs under the
    /// scratch folder. The path is worked out but not created, so a case can leave the folder
    /// missing or put a file or a link there.
    /// </summary>
    private string Songs => FamilySongs.FolderOf(name => name == "XDG_DATA_HOME" ? _scratch : null);

    /// <summary>What a case puts in the scratch data folder; the songs folder itself is made by the case.</summary>
    public sealed record Setup(Action<string, string> Make);

    /// <summary>
    /// Creates the folder even when no names are given. Three bytes are enough because the listing
    /// goes by names and kinds of entry, not by whether a video plays.
    /// </summary>
    private static void Touch(string folder, params string[] names)
    {
        Directory.CreateDirectory(folder);
        foreach (var name in names) File.WriteAllBytes(Path.Combine(folder, name), [1, 2, 3]);
    }

    /// <summary>
    /// Arguments go through ArgumentList without a shell, so spaces and quotes in a path need no
    /// escaping. A non-zero exit fails the test here, before a half-made folder can give a
    /// misleading result.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>Each case: what is made (songs folder, a scratch folder outside it), the songs listed as "name: parts", and the lines said.</summary>
    public static TheoryData<string, Setup, string[], string[]> Cases => new()
    {
        { "no folder: no songs, nothing said", new((_, _) => { }), [], [] },
        { "an empty folder", new((songs, _) => Directory.CreateDirectory(songs)), [], [] },
        {
            "a song with every part, and one with its video alone",
            new((songs, _) => Touch(songs, "Sol.mp4", "Sol.srt", "Sol.karaoke.mp4", "Sol.png", "Lua.webm")),
            ["Lua: Lua.webm", "Sol: Sol.mp4 Sol.srt Sol.karaoke.mp4 Sol.png"], []
        },
        {
            "each video and poster extension, in any case",
            new((songs, _) => Touch(songs, "a.MP4", "b.mkv", "c.webm", "d.mov", "d.JPG", "e.mov", "e.karaoke.MKV")),
            ["a: a.MP4", "b: b.mkv", "c: c.webm", "d: d.mov - - d.JPG", "e: e.mov - e.karaoke.MKV"], []
        },
        {
            "parts without a video, other files, hidden files and folders are no songs",
            new((songs, _) =>
            {
                // A karaoke video alone is not a song, .avi is not a video extension here, and
                // ".mp4" has no name before its extension. The next line adds a folder that has
                // the right extension but the wrong kind.
                Touch(songs, "só.srt", "só.png", "x.karaoke.mp4", "notes.txt", "song.avi", ".hidden.mp4", ".playwheel-adding.part", ".mp4");
                Directory.CreateDirectory(Path.Combine(songs, "folder.mp4"));
            }),
            [], []
        },
        {
            "one name with two videos or two posters: the first extension in the list",
            new((songs, _) => Touch(songs, "a.mov", "a.mkv", "a.jpg", "a.png")),
            ["a: a.mkv - - a.png"], []
        },
        {
            "names with spaces, quotes, a leading dash and other scripts",
            new((songs, _) => Touch(songs, "Meu \"sol\" 'é'.mp4", "Meu \"sol\" 'é'.srt", "-rf --help.mp4", "$(date) ; `x`.mp4", "Колыбельная.mkv", "小星星.mp4", "小星星.png")),
            ["$(date) ; `x`: $(date) ; `x`.mp4", "-rf --help: -rf --help.mp4", "Meu \"sol\" 'é': Meu \"sol\" 'é'.mp4 Meu \"sol\" 'é'.srt", "Колыбельная: Колыбельная.mkv", "小星星: 小星星.mp4 - - 小星星.png"], []
        },
        {
            "a FIFO is left out without being opened",
            new((songs, _) => { Touch(songs, "real.mp4"); Run("mkfifo", Path.Combine(songs, "pipe.mp4")); Run("mkfifo", Path.Combine(songs, "real.srt")); }),
            ["real: real.mp4"], []
        },
        {
            "a link inside the folder counts, one out of it is left out with one line, one to nothing too",
            new((songs, outside) =>
            {
                Touch(songs, "kept.mp4");
                // The outside folder is a sibling of the songs folder, so a path can reach it by
                // going up one step.
                Touch(outside, "secret.mp4", "secret.srt");
                File.CreateSymbolicLink(Path.Combine(songs, "alias.mp4"), "kept.mp4");
                // The link is named as words but leads to a video: the part is decided by the
                // link's own name. Its target passes through sub and back, so it has to be
                // resolved before it can be compared with the folder.
                File.CreateSymbolicLink(Path.Combine(songs, "alias.srt"), Path.Combine(songs, "sub", "..", "kept.mp4"));
                // The links may be made in any order, but the system needs sub to exist when it
                // follows the path through it.
                Directory.CreateDirectory(Path.Combine(songs, "sub"));
                File.CreateSymbolicLink(Path.Combine(songs, "away.mp4"), Path.Combine(outside, "secret.mp4"));
                // This target begins with the songs folder's own path and still leaves it by "..",
                // so comparing the text of the paths would wrongly keep it.
                File.CreateSymbolicLink(Path.Combine(songs, "kept.srt"), Path.Combine(songs, "..", "outside", "secret.srt"));
                File.CreateSymbolicLink(Path.Combine(songs, "gone.mp4"), Path.Combine(songs, "no-such.mp4"));
            }),
            ["alias: alias.mp4 alias.srt", "kept: kept.mp4"], ["away.mp4: the link leads out", "kept.srt: the link leads out", "gone.mp4: the link leads to no file"]
        },
        {
            "the folder reached through a link is read as itself",
            new((songs, outside) =>
            {
                Touch(outside, "far.mp4");
                Directory.CreateDirectory(Path.GetDirectoryName(songs)!);
                Directory.CreateSymbolicLink(songs, outside);
                // The link resolves to a file under the outside folder, not under the path the
                // songs folder was asked for by. It counts as inside because the folder's own path
                // is resolved as well.
                File.CreateSymbolicLink(Path.Combine(outside, "near.mp4"), "far.mp4");
            }),
            ["far: far.mp4", "near: near.mp4"], []
        },
        {
            "a file where the folder should be: one line",
            new((songs, _) => { Directory.CreateDirectory(Path.GetDirectoryName(songs)!); File.WriteAllText(songs, ""); }),
            [], ["the songs folder is not a folder"]
        },
        {
            "sorted by name as a reader sorts: accents and case aside, numbers by value",
            new((songs, _) => Touch(songs, "zebra.mp4", "Canção 10.mp4", "banana.mp4", "canção 2.mp4", "Ábaco.mp4", "abelha.mp4", "Canção 2.mp4")),
            ["Ábaco: Ábaco.mp4", "abelha: abelha.mp4", "banana: banana.mp4", "Canção 2: Canção 2.mp4", "canção 2: canção 2.mp4", "Canção 10: Canção 10.mp4", "zebra: zebra.mp4"], []
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_folder_lists_its_songs(string name, Setup setup, string[] expected, string[] lines)
    {
        // This outside path is the one the ".." link in the cases reaches, so the two must change
        // together.
        setup.Make(Songs, Path.Combine(_scratch, "playwheel", "outside"));
        var errors = new StringWriter();

        var songs = new FamilySongs(Songs).List(errors);

        Assert.Equal(expected, songs.Select(Describe));
        var said = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // An equal count, with each expected text found below, rules out extra lines while leaving
        // their order free.
        Assert.Equal(lines.Length, said.Length);
        foreach (var line in lines)
            Assert.Contains(said, s => s.Contains(line, StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes the parts in a fixed order of video, words, karaoke and poster, with "-" for a
    /// missing one. Trailing dashes are cut two characters at a time: "d.mov - - d.JPG" stays,
    /// while "Lua.webm - - -" ends as "Lua.webm".
    /// </summary>
    private static string Describe(FamilySong song)
    {
        string Part(string? path) => path is null ? "-" : Path.GetFileName(path);
        var parts = string.Join(' ', Part(song.Video), Part(song.Subtitles), Part(song.Karaoke), Part(song.Poster));
        while (parts.EndsWith(" -", StringComparison.Ordinal)) parts = parts[..^2];
        return $"{song.Name}: {parts}";
    }

    public static TheoryData<string, Exception> Failures => new()
    {
        { "a drive removed under the folder", new IOException("Input/output error") },
        { "a folder it may not read", new UnauthorizedAccessException("Access to the path is denied.") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_folder_that_cannot_be_read_is_one_line_and_no_songs(string name, Exception failure)
    {
        Touch(Songs, "a.mp4", "b.mp4");
        // As an iterator it hands over one good entry before it throws, so the reader has to drop
        // a song it has already met.
        IEnumerable<string> Failing(string folder)
        {
            yield return Path.Combine(folder, "a.mp4");
            throw failure;
        }
        var errors = new StringWriter();

        var songs = new FamilySongs(Songs, Failing, FamilySongs.KindOf, FamilySongs.RealPath).List(errors);

        Assert.Empty(songs);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Songs, line, StringComparison.Ordinal);
        Assert.Contains(failure.Message, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Files_that_go_while_the_folder_is_read_are_left_out_without_a_word()
    {
        Touch(Songs, "stays.mp4", "goes.mp4", "goes.srt");
        IEnumerable<string> Changing(string folder)
        {
            // The entry is gone from the disk by the time the reader receives its path, as if
            // someone had deleted it between the two steps.
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
            {
                // Each file named is deleted before it is looked at; "stays" comes back.
                File.Delete(entry);
                if (entry.EndsWith("stays.mp4", StringComparison.Ordinal)) File.WriteAllBytes(entry, [1]);
                yield return entry;
            }
            // A path that did not exist at any time is treated like a file that went away.
            yield return Path.Combine(folder, "never-there.mp4");
        }
        var errors = new StringWriter();

        var songs = new FamilySongs(Songs, Changing, FamilySongs.KindOf, FamilySongs.RealPath).List(errors);

        Assert.Equal(["stays: stays.mp4"], songs.Select(Describe));
        // A vanished file is silent, unlike a link to no file, which gets a line in the cases
        // above.
        Assert.Equal("", errors.ToString());
    }

    /// <summary>
    /// An empty XDG_DATA_HOME counts as unset, and both fall back to .local/share under HOME.
    /// </summary>
    public static TheoryData<string?, string?, string> Homes => new()
    {
        { "/data", "/home/ana", "/data/playwheel/songs" },
        { null, "/home/ana", "/home/ana/.local/share/playwheel/songs" },
        { "", "/home/ana", "/home/ana/.local/share/playwheel/songs" },
        // A relative XDG_DATA_HOME is not to be used.
        { "data", "/home/ana", "/home/ana/.local/share/playwheel/songs" },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void The_folder_is_under_the_data_home(string? data, string? home, string expected)
    {
        // Other names answer null, as an unset variable would.
        var folder = FamilySongs.FolderOf(name => name switch { "XDG_DATA_HOME" => data, "HOME" => home, _ => null });

        Assert.Equal(expected, folder);
    }
}
