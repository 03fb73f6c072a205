using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace App;

/// <summary>
/// One song of the family's folder: its video, and beside it, of the same name, the parts it has.
/// Paths are full; <see cref="Name"/> is the file name without its extension, shown as it is.
/// </summary>
public sealed record FamilySong(string Name, string Video, string? Subtitles, string? Karaoke, string? Poster);

/// <summary>
/// The family's own songs: the folder <c>$XDG_DATA_HOME/playwheel/songs/</c>, which the app reads and
/// never writes (<c>--add-song</c> is the one command that puts files there). A song is a video
/// (<see cref="VideoExtensions"/>) with, beside it and of the same name, an optional <c>.srt</c>, an
/// optional karaoke video (<c>NAME.karaoke.EXT</c>) and an optional poster (<see cref="PosterExtensions"/>).
/// </summary>
/// <remarks>
/// A listing is one enumeration of the folder and one <c>statx</c> per entry, no process per file, so
/// hundreds of songs list at once. Only regular files count: a FIFO or a device would hang whoever
/// opened it. A symbolic link counts when its real path is inside the folder. Nothing here throws
/// for what is on the disc: a folder that cannot be read is one line and no songs, and files that
/// come and go while it is read are taken as they are found. Names go to no shell; a program given
/// one takes it as a full path, so a leading dash is never an option.
/// </remarks>
public sealed class FamilySongs
{
    /// <summary>The extensions of a song's video, in the order one is chosen when a name has several.</summary>
    public static readonly IReadOnlyList<string> VideoExtensions = [".mp4", ".mkv", ".webm", ".mov"];

    /// <summary>The extensions of a poster, in the order one is chosen when a name has both.</summary>
    public static readonly IReadOnlyList<string> PosterExtensions = [".png", ".jpg"];

    public const string SubtitlesExtension = ".srt";

    /// <summary>What sits between a song's name and its karaoke video's extension.</summary>
    public const string KaraokeMark = ".karaoke";

    private readonly Func<string, IEnumerable<string>> _enumerate;
    private readonly Func<string, FileKind> _kindOf;
    private readonly Func<string, string?> _realPath;

    public FamilySongs(string folder)
        : this(folder, path => Directory.EnumerateFileSystemEntries(path, "*", Enumeration), KindOf, RealPath)
    {
    }

    /// <summary>With another way to read the folder and its files (tests: a drive removed mid-listing).</summary>
    internal FamilySongs(string folder, Func<string, IEnumerable<string>> enumerate, Func<string, FileKind> kindOf, Func<string, string?> realPath)
    {
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        _enumerate = enumerate;
        _kindOf = kindOf;
        _realPath = realPath;
    }

    /// <summary>The folder read, as a full path.</summary>
    public string Folder { get; }

    /// <summary>The family's folder for this environment: under XDG_DATA_HOME when it is an absolute path, else under ~/.local/share.</summary>
    public static string FolderOf(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        // A relative XDG_DATA_HOME is to be ignored, as the base-directory rules say.
        var data = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            data = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(data, "playwheel", "songs");
    }

    /// <summary>
    /// The songs in the folder, sorted by name. A folder that is not there has none and says nothing;
    /// one that cannot be read, or a link that leads out of it, gets one line on <paramref name="errors"/>.
    /// </summary>
    public IReadOnlyList<FamilySong> List(TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var entries = new List<string>();
        try
        {
            if (!Directory.Exists(Folder))
            {
                // Not made yet is the usual case: no songs, nothing to say. Something else in its place is worth a line.
                if (_kindOf(Folder) != FileKind.Missing)
                    errors.WriteLine($"{Folder}: the songs folder is not a folder; no family songs are shown");
                return [];
            }
            foreach (var entry in _enumerate(Folder))
                entries.Add(entry);
        }
        catch (DirectoryNotFoundException)
        {
            // Removed between the look and the read.
            return [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            errors.WriteLine($"{Folder}: the songs folder cannot be read ({e.Message}); no family songs are shown");
            return [];
        }

        var parts = new Dictionary<string, Parts>(StringComparer.Ordinal);
        string? realFolder = null;
        foreach (var path in entries)
        {
            var file = Path.GetFileName(path);
            // Hidden files are the desktop's and the editors' (and --add-song's copy under way), not songs.
            if (file.Length == 0 || file[0] == '.') continue;
            if (Classify(file) is not var (name, role, rank)) continue;
            var kind = _kindOf(path);
            if (kind == FileKind.Link)
            {
                realFolder ??= _realPath(Folder) ?? Folder;
                var real = _realPath(path);
                if (real is null)
                {
                    errors.WriteLine($"{path}: the link leads to no file; it is left out of the songs");
                    continue;
                }
                if (!real.StartsWith(realFolder + "/", StringComparison.Ordinal))
                {
                    errors.WriteLine($"{path}: the link leads out of the songs folder; it is left out");
                    continue;
                }
                kind = _kindOf(real);
            }
            // Gone since the enumeration, a folder, a FIFO, a device: not a song's file.
            if (kind != FileKind.Regular) continue;
            if (!parts.TryGetValue(name, out var song)) parts[name] = song = new Parts();
            song.Offer(role, rank, path);
        }

        var songs = new List<FamilySong>(parts.Count);
        foreach (var (name, song) in parts)
            if (song.Video is { } video)
                songs.Add(new FamilySong(name, video, song.Subtitles, song.Karaoke, song.Poster));
        songs.Sort((a, b) => NameOrder.Compare(a.Name, b.Name));
        return songs;
    }

    /// <summary>The order songs are listed in (see <see cref="SongNameComparer"/>).</summary>
    public static readonly IComparer<string> NameOrder = new SongNameComparer();

    /// <summary>The name of the song a file of this name belongs to, as the video, its words, its karaoke video or its poster; null for a file that is no song's.</summary>
    public static string? SongNameOf(string file) => Classify(file)?.Name;

    internal enum Role { Video, Karaoke, Subtitles, Poster }

    /// <summary>What a file is to the song of its name, and its rank among files of the same role (lower wins); null for a file that is no song's.</summary>
    internal static (string Name, Role Role, int Rank)? Classify(string file)
    {
        var extension = Path.GetExtension(file);
        var stem = file[..^extension.Length];
        if (stem.Length == 0) return null;
        var video = IndexOf(VideoExtensions, extension);
        if (video >= 0)
        {
            if (stem.EndsWith(KaraokeMark, StringComparison.OrdinalIgnoreCase) && stem.Length > KaraokeMark.Length)
                return (stem[..^KaraokeMark.Length], Role.Karaoke, video);
            return (stem, Role.Video, video);
        }
        if (extension.Equals(SubtitlesExtension, StringComparison.OrdinalIgnoreCase)) return (stem, Role.Subtitles, 0);
        var poster = IndexOf(PosterExtensions, extension);
        return poster >= 0 ? (stem, Role.Poster, poster) : null;
    }

    private static int IndexOf(IReadOnlyList<string> extensions, string extension)
    {
        for (var i = 0; i < extensions.Count; i++)
            if (extensions[i].Equals(extension, StringComparison.OrdinalIgnoreCase))
                return i;
        return -1;
    }

    private sealed class Parts
    {
        private readonly string?[] _paths = new string?[4];
        private readonly int[] _ranks = [int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue];

        public string? Video => _paths[(int)Role.Video];
        public string? Karaoke => _paths[(int)Role.Karaoke];
        public string? Subtitles => _paths[(int)Role.Subtitles];
        public string? Poster => _paths[(int)Role.Poster];

        // The enumeration's order is the file system's: ranks (and the names, on a tie of
        // extensions differing only in case) make the choice the same on every listing.
        public void Offer(Role role, int rank, string path)
        {
            var i = (int)role;
            if (rank < _ranks[i] || rank == _ranks[i] && string.CompareOrdinal(path, _paths[i]) < 0)
            {
                _ranks[i] = rank;
                _paths[i] = path;
            }
        }
    }

    private static readonly EnumerationOptions Enumeration = new()
    {
        RecurseSubdirectories = false,
        // Hidden and system files are skipped by name above; nothing is skipped silently here.
        AttributesToSkip = 0,
        // An unreadable folder is one line, not an empty menu that says nothing.
        IgnoreInaccessible = false,
        ReturnSpecialDirectories = false,
    };

    /// <summary>True when the path leads, through any links, to a regular file: not a folder, a FIFO or a device, which opening could hang on.</summary>
    public static bool IsRegularFile(string path) => RealPath(path) is { } real && KindOf(real) == FileKind.Regular;

    /// <summary>What is at a path, the link itself not followed.</summary>
    internal enum FileKind { Missing, Regular, Directory, Link, Other }

    internal static FileKind KindOf(string path)
    {
        // .NET says nothing of FIFOs and devices, which it lists as files; statx says what each is,
        // in the same layout on every architecture.
        var buffer = new byte[256];
        int result;
        try
        {
            result = statx(AtCurrentFolder, path, AtSymlinkNoFollow, StatxType, buffer);
        }
        catch (EntryPointNotFoundException)
        {
            // A C library without statx: the enumeration's own view, which cannot tell a FIFO from a file.
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return FileKind.Link;
            return info.Exists ? FileKind.Regular : Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
        }
        if (result != 0) return FileKind.Missing;
        var mode = BitConverter.ToUInt16(buffer, StatxModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Other,
        };
    }

    /// <summary>The path with every link and dot resolved, or null when it leads to nothing.</summary>
    internal static string? RealPath(string path)
    {
        var resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    private const int AtCurrentFolder = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr pointer);
}

/// <summary>
/// Song names in the order a reader expects, whatever the script: letters before their accents
/// ("é" with "e"), small and capital letters together, and numbers by their value ("2" before "10");
/// names equal so far are ordered by their characters, so the order is always the same. The app runs
/// without the culture tables, so this is the same order in every language it speaks.
/// </summary>
public sealed class SongNameComparer : IComparer<string>
{
    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        var a = Folded(x);
        var b = Folded(y);
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var na = a.AsSpan(si, i - si).TrimStart('0');
                var nb = b.AsSpan(sj, j - sj).TrimStart('0');
                if (na.Length != nb.Length) return na.Length.CompareTo(nb.Length);
                var digits = na.SequenceCompareTo(nb);
                if (digits != 0) return Math.Sign(digits);
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++;
            j++;
        }
        var rest = (a.Length - i).CompareTo(b.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(x, y);
    }

    /// <summary>The name without its accents, in capitals.</summary>
    /// <remarks>
    /// The app runs without the culture tables, where <see cref="string.Normalize()"/> leaves accented
    /// letters whole; the Latin letters that carry accents are mapped to their base letter here, and
    /// combining marks (a name written decomposed) are dropped.
    /// </remarks>
    private static string Folded(string name)
    {
        var folded = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            var letter = c switch
            {
                >= '\u00C0' and < '\u0250' => LatinBases[c - 0xC0],
                >= '\u1E00' and < '\u1F00' => LatinAdditionalBases[c - 0x1E00],
                _ => c,
            };
            folded.Append(char.ToUpperInvariant(letter));
        }
        return folded.ToString();
    }

    // U+00C0 to U+024F and U+1E00 to U+1EFF, each letter's base letter where it has one (as its
    // canonical decomposition begins, and ø, đ, ł, ħ, ŧ with their plain letters), else itself.
    private const string LatinBases = "AAAAAAÆCEEEEIIIIÐNOOOOO×OUUUUYÞßaaaaaaæceeeeiiiiðnooooo÷ouuuuyþyAaAaAaCcCcCcCcDdDdEeEeEeEeEeGgGgGgGgHhHhIiIiIiIiIıĲĳJjKkĸLlLlLlĿŀLlNnNnNnŉŊŋOoOoOoŒœRrRrRrSsSsSsSsTtTtTtUuUuUuUuUuUuWwYyYZzZzZzſbƁƂƃƄƅƆƇƈƉƊƋƌƍƎƏƐƑƒƓƔƕƖIƘƙƚƛƜƝƞƟOoƢƣƤƥƦƧƨƩƪƫƬƭƮUuƱƲƳƴƵƶƷƸƹƺƻƼƽƾƿǀǁǂǃǄǅǆǇǈǉǊǋǌAaIiOoUuUuUuUuUuǝAaAaǢǣǤǥGgKkOoOoǮǯjǱǲǳGgǶǷNnAaǼǽǾǿAaAaEeEeIiIiOoOoRrRrUuUuSsTtȜȝHhȠȡȢȣȤȥAaEeOoOoOoOoYyȴȵȶȷȸȹȺȻȼȽȾȿɀɁɂɃɄɅɆɇɈɉɊɋɌɍɎɏ";
    private const string LatinAdditionalBases = "AaBbBbBbCcDdDdDdDdDdEeEeEeEeEeFfGgHhHhHhHhHhIiIiKkKkKkLlLlLlLlMmMmMmNnNnNnNnOoOoOoOoPpPpRrRrRrRrSsSsSsSsSsTtTtTtTtUuUuUuUuUuVvVvWwWwWwWwWwXxXxYyZzZzZzhtwyẚẛẜẝẞẟAaAaAaAaAaAaAaAaAaAaAaAaEeEeEeEeEeEeEeEeIiIiOoOoOoOoOoOoOoOoOoOoOoOoUuUuUuUuUuUuUuYyYyYyYyỺỻỼỽỾỿ";
}
