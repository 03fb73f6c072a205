using System.Text;
using App;
using Engine.Media.Video;
using Engine.Platform;
using SRT;

namespace Playwheel;

/// <summary>
/// <c>--add-song</c>: checks a family's song, then copies it into the songs folder. The one place
/// the app writes a file there. Nothing is copied until every part has passed; each part is copied
/// under a hidden temporary name in the folder and renamed, the video last, so the song menu never
/// lists a song whose parts are still arriving. A song already there is never replaced.
/// </summary>
internal sealed class AddSong(IVideoDecoder videos, IImageDecoder images, TextWriter output, TextWriter errors)
{
    /// <summary>Longest name in UTF-8 bytes: with ".karaoke.webm" it stays inside the 255 bytes a file name may have.</summary>
    public const int MaxNameBytes = 200;

    private const string TemporaryPrefix = ".playwheel-adding-";

    private static readonly string[] PosterInputs = [".png", ".jpg", ".jpeg"];

    /// <summary>Checks and copies; 0 when the song is in, 2 (with one line on the errors) when it is not and nothing was written.</summary>
    public int Run(SongToAdd song, string folder)
    {
        try
        {
            var parts = Checked(song);
            var copied = Copy(parts, folder);
            output.WriteLine($"Playwheel: the song '{parts.Name}' is in {folder}: {string.Join(", ", copied.Select(Path.GetFileName))}");
            return 0;
        }
        catch (Refused e)
        {
            errors.WriteLine($"Playwheel: {e.Message}");
            return 2;
        }
    }

    private sealed class Refused(string message) : Exception(message);

    private sealed record Parts(string Name, string Video, string? Subtitles, string? Karaoke, string? Poster);

    private Parts Checked(SongToAdd song)
    {
        var video = Path.GetFullPath(song.Video!);
        var name = song.Name ?? Path.GetFileNameWithoutExtension(video);
        CheckName(name, song.Name is null);
        CheckVideo("--add-song", video);
        string? subtitles = null, karaoke = null, poster = null;
        if (song.Subtitles is { } s)
        {
            subtitles = Path.GetFullPath(s);
            CheckFile("--subtitles", subtitles, [FamilySongs.SubtitlesExtension], "subtitle file");
            var words = LenientSrt.ReadFile(subtitles);
            if (words.Failure is { } failure)
                throw new Refused($"--subtitles: {subtitles}: the words cannot be read ({failure})");
            if (words.CueCount == 0)
                throw new Refused($"--subtitles: {subtitles}: no cue in it could be read; nothing was added");
        }
        if (song.Karaoke is { } k)
            CheckVideo("--karaoke", karaoke = Path.GetFullPath(k));
        if (song.Poster is { } p)
        {
            poster = Path.GetFullPath(p);
            CheckFile("--poster", poster, PosterInputs, "picture");
            try
            {
                var image = images.Decode(poster);
                if (image.Width <= 0 || image.Height <= 0) throw new InvalidDataException("it has no pixels");
            }
            catch (Exception e) when (e is InvalidDataException or FileNotFoundException or IOException)
            {
                throw new Refused($"--poster: {poster}: not a picture that can be shown ({Reason(e, poster)}); nothing was added");
            }
        }
        return new Parts(name, video, subtitles, karaoke, poster);
    }

    private static void CheckName(string name, bool fromFile)
    {
        var what = fromFile ? "the video's file name, which names the song," : "--name";
        string? problem =
            name.Length == 0 ? "is empty" :
            name is "." or ".." ? "is not a name" :
            name.Contains('/') ? "has a '/' in it" :
            name.Contains('\0') ? "has a NUL character in it" :
            name.Any(char.IsControl) ? "has a control character in it" :
            name[0] == '.' ? "begins with '.', which would hide the song" :
            name.Trim().Length == 0 ? "is only spaces" :
            name.EndsWith(FamilySongs.KaraokeMark, StringComparison.OrdinalIgnoreCase) ? $"ends in '{FamilySongs.KaraokeMark}', which marks a karaoke video" :
            Encoding.UTF8.GetByteCount(name) > MaxNameBytes ? $"is longer than {MaxNameBytes} bytes" :
            null;
        if (problem is not null)
            throw new Refused($"{what} '{name}' {problem}; {(fromFile ? "give one with --name" : "give another")}; nothing was added");
    }

    private void CheckVideo(string option, string path)
    {
        CheckFile(option, path, FamilySongs.VideoExtensions, "video");
        try
        {
            var info = videos.Probe(path);
            if (info.FrameCount <= 0) throw new InvalidDataException("it has no frames");
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException)
        {
            throw new Refused($"{option}: {path}: not a video that can be played ({Reason(e, path)}); nothing was added");
        }
    }

    /// <summary>The exception's words without the path it begins with, which the line names already.</summary>
    private static string Reason(Exception e, string path)
    {
        var message = e.Message;
        if (message.StartsWith(path + ": ", StringComparison.Ordinal)) message = message[(path.Length + 2)..];
        return message.TrimEnd('.');
    }

    private static string Either(IReadOnlyList<string> extensions) =>
        extensions.Count == 1 ? extensions[0] : $"{string.Join(", ", extensions.Take(extensions.Count - 1))} or {extensions[^1]}";

    private static void CheckFile(string option, string path, IReadOnlyList<string> extensions, string kind)
    {
        if (!extensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
            throw new Refused($"{option}: {path}: a {kind} here is a {Either(extensions)} file; nothing was added");
        if (!File.Exists(path) && !Directory.Exists(path))
            throw new Refused($"{option}: {path}: there is no such file; nothing was added");
        if (!FamilySongs.IsRegularFile(path))
            throw new Refused($"{option}: {path}: not a regular file (a folder, a pipe or a device); nothing was added");
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            Span<byte> first = stackalloc byte[1];
            if (file.Read(first) == 0) throw new Refused($"{option}: {path}: the file is empty; nothing was added");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new Refused($"{option}: {path}: the file cannot be read ({e.Message}); nothing was added");
        }
    }

    private static List<string> Copy(Parts parts, string folder)
    {
        try
        {
            if (File.Exists(folder) || !Directory.Exists(folder) && FamilySongs.IsRegularFile(folder))
                throw new Refused($"{folder}: the songs folder is not a folder; nothing was added");
            // The family's videos are theirs: folders made here are the user's alone.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new Refused($"{folder}: the songs folder cannot be made ({e.Message}); nothing was added");
        }

        // Every file that would belong to a song of this name: any one there already means the name is taken.
        var taken = new List<string>();
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
                if (FamilySongs.SongNameOf(Path.GetFileName(entry)) == parts.Name)
                    taken.Add(Path.GetFileName(entry));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new Refused($"{folder}: the songs folder cannot be read ({e.Message}); nothing was added");
        }
        if (taken.Count > 0)
            throw new Refused($"a song named '{parts.Name}' is already in {folder} ({string.Join(", ", taken.Order(StringComparer.Ordinal))}); it is never replaced: give --name another name; nothing was added");

        // The video last: until it is in, the other parts belong to no song the menu lists.
        var plan = new List<(string From, string To)>();
        if (parts.Subtitles is { } subtitles) plan.Add((subtitles, parts.Name + FamilySongs.SubtitlesExtension));
        if (parts.Karaoke is { } karaoke) plan.Add((karaoke, parts.Name + FamilySongs.KaraokeMark + Extension(karaoke)));
        if (parts.Poster is { } poster) plan.Add((poster, parts.Name + Extension(poster)));
        plan.Add((parts.Video, parts.Name + Extension(parts.Video)));

        var done = new List<string>();
        string? temporary = null;
        try
        {
            foreach (var (from, to) in plan)
            {
                temporary = Path.Combine(folder, TemporaryPrefix + Guid.NewGuid().ToString("N") + ".part");
                File.Copy(from, temporary, overwrite: false);
                var target = Path.Combine(folder, to);
                // Not over a file that appeared meanwhile.
                File.Move(temporary, target, overwrite: false);
                temporary = null;
                done.Add(target);
            }
            return done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only what this run wrote is removed: the name was free when it started.
            foreach (var path in done.Append(temporary).OfType<string>())
            {
                try
                {
                    File.Delete(path);
                }
                catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
                {
                    // Already gone, or the drive went with it.
                }
            }
            throw new Refused($"{folder}: the song could not be copied in ({e.Message}); nothing was added");
        }
    }

    /// <summary>The extension the folder knows the file by: in small letters, and .jpg for a .jpeg.</summary>
    private static string Extension(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        return extension == ".jpeg" ? ".jpg" : extension;
    }
}
