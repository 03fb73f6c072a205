/*
 * Runs the app as a separate process with --add-song and XDG_DATA_HOME pointing into a scratch
 * folder, then inspects the exit code, the output and the files left there. Accepted songs are
 * read back through FamilySongs, the app's own listing, and compared byte for byte with the media
 * given. For refused ones, the data home is listed before and after the run and the two lists must
 * agree. Inputs made by a test live beside the data home, not in it, so making them does not
 * disturb that comparison.
 */
using System.Diagnostics;
using App;
using EndToEnd.Harness;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace EndToEnd.Songs;

/// <summary>
/// <c>--add-song</c> run for real on a scratch data home, with a shipped song's media: a good song
/// lands whole in the family's folder, and each bad input is one line, exit 2, and nothing written.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class AddSongTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    /// <summary>
    /// Media from the test's own output folder, used as input and as the reference for the byte
    /// comparisons.
    /// </summary>
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Cenas", "Menu 3", "Songs", "na-lagoa");
    private static readonly string Video = Path.Combine(Shipped, "na-lagoa.mp4");
    private static readonly string Karaoke = Path.Combine(Shipped, "na-lagoa Karaoke.mp4");
    private static readonly string Words = Path.Combine(Shipped, "na-lagoa.srt");
    private static readonly string Poster = Path.Combine(Shipped, "na-lagoa.png");

    /// <summary>
    /// xUnit builds a new instance for each case, so no song added by one row can clash with a name
    /// in another.
    /// </summary>
    private readonly string _scratch = Directory.CreateTempSubdirectory("playwheel-add-song-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    private string Data => Path.Combine(_scratch, "data");
    /// <summary>
    /// Just a path: reading it creates nothing, so the app has to make the folder itself. It must
    /// follow the app's own layout under XDG_DATA_HOME, or the tests look in the wrong place.
    /// </summary>
    private string Folder => Path.Combine(Data, "playwheel", "songs");
    /// <summary>
    /// Unlike Data and Folder, reading this creates the directory; reading it again returns the
    /// existing one.
    /// </summary>
    private string Inputs => Directory.CreateDirectory(Path.Combine(_scratch, "inputs")).FullName;

    /// <summary>
    /// The arguments land right after --add-song, so the video comes first and its options follow.
    /// No display is passed.
    /// </summary>
    private PlaywheelRun Add(params string[] args) =>
        PlaywheelRun.Start(null, Timeout, new Dictionary<string, string> { ["XDG_DATA_HOME"] = Data }, ["--add-song", .. args]);

    /// <summary>Every file under the data home with its bytes' length, to see that a refused run wrote nothing.</summary>
    private string[] Written() =>
        Directory.Exists(Data)
            ? [.. Directory.EnumerateFileSystemEntries(Data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                .Select(p => $"{Path.GetRelativePath(Data, p)} {(File.Exists(p) ? new FileInfo(p).Length : -1)}")]
            : [];

    /// <summary>
    /// Names that would go wrong if quoted, split or parsed carelessly: quotes, a leading dash that
    /// looks like options, other alphabets, and shell syntax. None has a slash or a leading dot,
    /// which are refused.
    /// </summary>
    public static TheoryData<string> GoodNames => new()
    {
        "Canção do \"sol\" d'água",
        "-rf --help",
        "Колыбельная 小星星 ナ",
        "$(touch x); `id` | >y",
    };

    [Theory]
    [MemberData(nameof(GoodNames))]
    public void A_song_with_every_part_lands_whole_under_its_name(string name)
    {
        var run = Add(Video, "--subtitles", Words, "--karaoke", Karaoke, "--poster", Poster, "--name", name);

        Assert.True(run.ExitCode == 0, run.Describe());
        var line = Assert.Single(run.StdoutLines);
        Assert.Contains(Folder, line, StringComparison.Ordinal);
        Assert.Contains(name, line, StringComparison.Ordinal);
        Assert.True(run.Stderr.Length == 0, run.Describe());
        // Reading back through the app's listing shows that the four files are recognised as parts
        // of one song, not merely present; List gets a null writer, so what it writes there is
        // discarded.
        var song = Assert.Single(new FamilySongs(Folder).List(TextWriter.Null));
        Assert.Equal(name, song.Name);
        Assert.Equal(Path.Combine(Folder, name + ".mp4"), song.Video);
        // Equal bytes mean that each part is copied as it is, with no conversion.
        Assert.Equal(File.ReadAllBytes(Video), File.ReadAllBytes(song.Video));
        Assert.Equal(File.ReadAllBytes(Words), File.ReadAllBytes(song.Subtitles!));
        Assert.Equal(File.ReadAllBytes(Karaoke), File.ReadAllBytes(song.Karaoke!));
        Assert.Equal(File.ReadAllBytes(Poster), File.ReadAllBytes(song.Poster!));
        // The four parts and nothing else: no temporary copy is left behind.
        Assert.Equal(4, Directory.GetFileSystemEntries(Folder).Length);
        // Bears on the name holding $(touch x): a shell expanding it would create a file named x.
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "x")), "a name reached a shell");
        // An exact match on mode 0700: owner access alone, so any group or other bit fails the
        // test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
    }

    [Fact]
    public void Without_a_name_the_video_names_the_song_even_with_a_leading_dash()
    {
        // The capital extension is deliberate: the stored file is expected to end in .mp4 while
        // the rest of the name keeps its case.
        var video = Path.Combine(Inputs, "-Meu Sol.MP4");
        File.Copy(Video, video);

        // The argument is a full path and so starts with a slash; the dash comes into play once
        // the song's name is taken from the file name.
        var run = Add(video);

        Assert.True(run.ExitCode == 0, run.Describe());
        var song = Assert.Single(new FamilySongs(Folder).List(TextWriter.Null));
        Assert.Equal("-Meu Sol", song.Name);
        Assert.Equal("-Meu Sol.mp4", Path.GetFileName(song.Video));
        Assert.Null(song.Subtitles);
    }

    /// <summary>Each case: what it makes among the inputs, the arguments after --add-song (with {in} for the inputs folder), and what the one line says.</summary>
    public static TheoryData<string, string, string[], string> BadInputs => new()
    {
        { "no video there", "", ["{in}/none.mp4"], "there is no such file" },
        { "a video of the wrong kind", "", [Words], "a video here is a .mp4, .mkv, .webm or .mov file" },
        { "a video that is text", "text:x.mp4", ["{in}/x.mp4"], "not a video that can be played" },
        { "an empty video", "empty:x.mp4", ["{in}/x.mp4"], "the file is empty" },
        { "a video that is a FIFO", "fifo:x.mp4", ["{in}/x.mp4"], "not a regular file" },
        { "a video that is a folder", "folder:x.mp4", ["{in}/x.mp4"], "not a regular file" },
        { "a karaoke video that does not play", "text:k.mp4", [Video, "--karaoke", "{in}/k.mp4"], "--karaoke:" },
        { "subtitles of random bytes", "random:w.srt", [Video, "--subtitles", "{in}/w.srt"], "no cue in it could be read" },
        { "empty subtitles", "empty:w.srt", [Video, "--subtitles", "{in}/w.srt"], "the file is empty" },
        { "subtitles of the wrong kind", "", [Video, "--subtitles", Poster], "a subtitle file here is a .srt file" },
        { "a poster that is no picture", "text:p.png", [Video, "--poster", "{in}/p.png"], "not a picture that can be shown" },
        { "a poster of the wrong kind", "", [Video, "--poster", Words], "a picture here is a .png, .jpg or .jpeg file" },
        { "a name with a slash", "", [Video, "--name", "a/b"], "has a '/' in it" },
        { "the name '.'", "", [Video, "--name", "."], "is not a name" },
        { "the name '..'", "", [Video, "--name", ".."], "is not a name" },
        { "an empty name", "", [Video, "--name", ""], "is empty" },
        { "a hidden name", "", [Video, "--name", ".x"], "begins with '.'" },
        { "a name with a control character", "", [Video, "--name", "a\u0007b"], "control character" },
        { "a name that marks a karaoke video", "", [Video, "--name", "sol.karaoke"], "marks a karaoke video" },
        { "a name too long", "", [Video, "--name", new string('é', 101)], "longer than 200 bytes" },
        { "a name already in the folder", "song:Sol.srt", [Video, "--name", "Sol"], "a song named 'Sol' is already in" },
        { "the songs folder is a file", "songs-file", [Video], "the songs folder is not a folder" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_input_is_one_line_exit_two_and_nothing_written(string name, string make, string[] args, string expected)
    {
        var inputs = Inputs;
        // "text:x.mp4" gives kind "text" and file "x.mp4". An empty string matches no case, so
        // nothing is made; "songs-file" has no colon and becomes the kind, with an empty file
        // name.
        var (kind, _, file) = make.Partition(':');
        var path = Path.Combine(inputs, file);
        switch (kind)
        {
            case "text": File.WriteAllText(path, "not a video nor a picture\n"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // A fixed formula instead of a random source, so each run gets the same bytes (0, 138,
            // 25, ...). The largest product, 4095 × 7919, is about 32 million and fits an int.
            case "random": File.WriteAllBytes(path, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251))]); break;
            case "fifo": Run("mkfifo", path); break;
            case "folder": Directory.CreateDirectory(path); break;
            // A subtitle file alone is enough to take the name: no video called Sol exists, yet
            // the new song must be refused.
            case "song": Directory.CreateDirectory(Folder); File.WriteAllText(Path.Combine(Folder, file), "1\n00:00:01,000 --> 00:00:02,000\nla\n"); break;
            // Creates the parent and then puts an empty file where the songs folder belongs, so
            // the app finds the path taken.
            case "songs-file": Directory.CreateDirectory(Path.GetDirectoryName(Folder)!); File.WriteAllText(Folder, ""); break;
        }
        // Taken after the set-up and before the run, so that the song or file planted above counts
        // as already there.
        var before = Written();
        // The table is static and shared, while the scratch folder belongs to one instance, so its
        // path can be filled in only here.
        string[] arguments = [.. args.Select(a => a.Replace("{in}", inputs, StringComparison.Ordinal))];

        var run = Add(arguments);

        Assert.True(run.ExitCode == 2, run.Describe());
        // Single fails on no line as well as on two, so a refusal must give one reason and stop;
        // the expected text is a fragment, leaving the rest of the wording free.
        var line = Assert.Single(run.StderrLines);
        Assert.StartsWith("Playwheel: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.True(run.Stdout.Length == 0, run.Describe());
        Assert.Equal(before, Written());
    }

    [Fact]
    public void A_song_option_without_add_song_is_refused_and_opens_no_window()
    {
        // Calls Start directly because Add would put --add-song in front, the very option this
        // case must lack.
        var run = PlaywheelRun.Start(null, Timeout, new Dictionary<string, string> { ["XDG_DATA_HOME"] = Data }, "--subtitles", Words);

        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains("--subtitles goes with --add-song VIDEO", Assert.Single(run.StderrLines), StringComparison.Ordinal);
        Assert.Empty(Written());
    }

    /// <summary>
    /// Passes arguments as a list, with no shell between, and fails at once if the program does, so
    /// a missing FIFO is not mistaken for the app's refusal.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}

internal static class Partitioning
{
    /// <summary>
    /// Splits at the first separator alone: "a:b:c" gives ("a", true, "b:c"). Without one, the
    /// whole text comes back as Before, with Found false and After empty.
    /// </summary>
    public static (string Before, bool Found, string After) Partition(this string text, char separator)
    {
        var at = text.IndexOf(separator, StringComparison.Ordinal);
        return at < 0 ? (text, false, "") : (text[..at], true, text[(at + 1)..]);
    }
}
