/*
 * Checks the song files in the repository, folder by folder. SongFolders supplies the slugs that
 * become theory rows and the file paths; captions and thumbnails are read directly, while cue
 * timing and clip format are judged by outside tools run through ToolRun. The songs themselves are
 * only read: the one file written is a shifted caption copy in the temp folder. Python and ffprobe
 * must be installed for the timing and clip tests.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Media.Tests.Songs;

/// <summary>The committed song media, as tools/songs/make leaves them: cue timing against the voice, clip format and size, thumbnails and caption text.</summary>
public sealed partial class SongMediaTests
{
    /// <summary>
    /// Decimal megabytes, and the limit itself still passes.
    /// </summary>
    private const long MaxClipBytes = 5_000_000;
    /// <summary>
    /// Compared with string.Length, so it counts UTF-16 units, and a line of exactly 42 passes.
    /// </summary>
    private const int CaptionLineMax = 42;

    private static string CheckScript => Path.Combine(RepositoryRoot.Path, "tools", "songs", "check_timing.py");

    /// <summary>
    /// MemberData looks for the named member on the test class itself, so the shared list is passed
    /// on here.
    /// </summary>
    public static TheoryData<string> Slugs() => SongFolders.Slugs();

    /// <summary>
    /// SongFolders.All gives an empty list when the folder is missing, so that case is reported
    /// here with the path that was searched.
    /// </summary>
    [Fact]
    public void TheSongMenuHasAtLeastThreeSongs()
    {
        Assert.True(SongFolders.All().Count >= 3, $"expected at least three song folders in {SongFolders.Root}");
    }

    [Theory]
    [MemberData(nameof(Slugs))]
    public void EveryCueStartsWithin150MsOfItsVoice(string slug)
    {
        // The 150 ms limit is not passed on; the script's exit code is the verdict, and its output
        // becomes the failure message.
        var run = ToolRun.Of(ToolRun.Python, CheckScript, Path.Combine(SongFolders.Root, slug));
        Assert.True(run.ExitCode == 0, $"cue timing of {slug} (exit {run.ExitCode}):\n{run.Output}");
    }

    /// <summary>
    /// Proves that the check can fail, in both directions, since a check that accepted everything
    /// would also pass the test above.
    /// </summary>
    [Theory]
    [InlineData("cues 300 ms late", 300)]
    [InlineData("cues 250 ms early", -250)]
    public void TheTimingCheckRejectsShiftedCues(string name, int shiftMs)
    {
        var slug = SongFolders.All()[0];
        // The Guid keeps the two cases, and test runs side by side, from writing the same file.
        var shifted = Path.Combine(Path.GetTempPath(), $"playwheel-{slug}-{Guid.NewGuid():N}.srt");
        try
        {
            var text = File.ReadAllText(SongFolders.File(slug, ".srt"), Encoding.UTF8);
            // Moves every stamp, starts and ends alike, so cues keep their length unless a stamp
            // is held at zero. It is written without a byte-order mark.
            File.WriteAllText(shifted, StampPattern().Replace(text, m => Shift(m.Value, shiftMs)), new UTF8Encoding(false));

            var run = ToolRun.Of(ToolRun.Python, CheckScript, Path.Combine(SongFolders.Root, slug), "--srt", shifted);

            // Exit code 1 is not enough, because Python also exits with 1 on an uncaught
            // exception; the TOO FAR text shows that the timing was really judged.
            Assert.True(run.ExitCode == 1 && run.Output.Contains("TOO FAR", StringComparison.Ordinal),
                $"{name}: the check should fail with TOO FAR rows (exit {run.ExitCode}):\n{run.Output}");
        }
        finally
        {
            // Runs after a failed assertion too, and File.Delete does nothing if the file was
            // never written.
            File.Delete(shifted);
        }
    }

    [Theory]
    [MemberData(nameof(Slugs))]
    public void ClipsAreSmallH264AndAacMp4sOfFortyToNinetySeconds(string slug)
    {
        foreach (var suffix in new[] { ".mp4", " Karaoke.mp4" })
        {
            var path = SongFolders.File(slug, suffix);
            Assert.True(File.Exists(path), $"{path} is missing");
            var size = new FileInfo(path).Length;
            Assert.True(size <= MaxClipBytes, $"{path}: {size} bytes, over {MaxClipBytes}");

            // ToolRun joins standard output and standard error, so "-v error" is needed to keep
            // ffprobe's banner out of the JSON.
            var probe = ToolRun.Of("ffprobe", "-v", "error", "-show_entries",
                "stream=codec_type,codec_name,pix_fmt,width,height,avg_frame_rate:format=duration,format_name", "-of", "json", path);
            Assert.True(probe.ExitCode == 0, $"ffprobe could not read {path}:\n{probe.Output}");
            using var json = JsonDocument.Parse(probe.Output);
            var streams = json.RootElement.GetProperty("streams").EnumerateArray().ToList();
            // Single throws on none or several, so a clip must hold exactly one video and one
            // audio stream.
            var video = streams.Single(s => s.GetProperty("codec_type").GetString() == "video");
            var audio = streams.Single(s => s.GetProperty("codec_type").GetString() == "audio");
            var found = $"{video.GetProperty("codec_name")} {video.GetProperty("pix_fmt")} " +
                        $"{video.GetProperty("width")}x{video.GetProperty("height")} @{video.GetProperty("avg_frame_rate")} + " +
                        $"{audio.GetProperty("codec_name")}";
            // One comparison of the joined text shows all the properties in the message when one
            // differs. The rate is ffprobe's fraction, so 30000/1001 would not pass as 30/1.
            Assert.True(found == "h264 yuv420p 1280x720 @30/1 + aac", $"{path}: found {found}");
            var format = json.RootElement.GetProperty("format");
            // ffprobe names a family of formats in one comma-separated value, so this looks for
            // mp4 within it.
            Assert.Contains("mp4", format.GetProperty("format_name").GetString(), StringComparison.Ordinal);
            // ffprobe writes the duration as a JSON string, with a point whatever the machine's
            // culture.
            var seconds = double.Parse(format.GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
            Assert.True(seconds is >= 40 and <= 90, $"{path}: {seconds:F1} s long, expected 40 to 90");
        }
    }

    [Theory]
    [MemberData(nameof(Slugs))]
    public void ThumbnailIsASquarePngOfAtLeast512Pixels(string slug)
    {
        var path = SongFolders.File(slug, ".png");
        // Enough for the 8-byte signature, the first chunk's length and type, and the width and
        // height at offsets 16 and 20. A shorter file makes ReadExactly throw.
        var head = new byte[24];
        using (var file = File.OpenRead(path))
            file.ReadExactly(head);
        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.True(head.AsSpan(0, 8).SequenceEqual(signature) && Encoding.ASCII.GetString(head, 12, 4) == "IHDR",
            $"{path} is not a PNG file");
        var width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16));
        var height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20));
        Assert.True(width == height && width >= 512, $"{path}: {width}x{height}, expected a square of at least 512 pixels");
    }

    [Theory]
    [MemberData(nameof(Slugs))]
    public void SubtitlesAreCleanUtf8CuesThatNeverOverlap(string slug)
    {
        var path = SongFolders.File(slug, ".srt");
        var bytes = File.ReadAllBytes(path);
        // Checked on the raw bytes, since decoding would keep the mark as an invisible character
        // in front of the first cue number.
        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }), $"{path} starts with a byte-order mark");
        // Throws on invalid bytes instead of putting replacement characters in their place.
        var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        // A blank line separates cues. An extra one leaves a block with an empty first row, which
        // then fails the checks below.
        var blocks = text.Replace("\r\n", "\n", StringComparison.Ordinal).Trim('\n').Split("\n\n");
        var previousEnd = TimeSpan.Zero;
        for (var i = 0; i < blocks.Length; i++)
        {
            var rows = blocks[i].Split('\n');
            var where = $"{path}, cue {i + 1}";
            Assert.True(rows.Length is >= 3 and <= 4, $"{where}: expected a number, a time line and one or two text lines");
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), rows[0]);
            var times = TimeLinePattern().Match(rows[1]);
            Assert.True(times.Success, $"{where}: bad time line '{rows[1]}'");
            var start = TimeSpan.ParseExact(times.Groups[1].Value, @"hh\:mm\:ss\,fff", CultureInfo.InvariantCulture);
            var end = TimeSpan.ParseExact(times.Groups[2].Value, @"hh\:mm\:ss\,fff", CultureInfo.InvariantCulture);
            Assert.True(start < end, $"{where}: ends at or before it starts");
            // Cues may touch: one may start at the very moment the previous one ends.
            Assert.True(start >= previousEnd, $"{where}: starts at {start} before the previous cue ends at {previousEnd}");
            foreach (var line in rows.Skip(2))
            {
                Assert.True(line.Length is > 0 and <= CaptionLineMax, $"{where}: line '{line}' is empty or over {CaptionLineMax} characters");
                Assert.DoesNotMatch("<[^>]*>", line);
            }
            previousEnd = end;
        }
    }

    /// <summary>
    /// Moves one stamp by ms, stopping at zero: 00:00:00,100 moved by -250 gives 00:00:00,000.
    /// Without the stop, a negative time would be written without its sign, as 00:00:00,150.
    /// </summary>
    private static string Shift(string stamp, int ms)
    {
        var t = TimeSpan.ParseExact(stamp, @"hh\:mm\:ss\,fff", CultureInfo.InvariantCulture) + TimeSpan.FromMilliseconds(ms);
        return (t < TimeSpan.Zero ? TimeSpan.Zero : t).ToString(@"hh\:mm\:ss\,fff", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Not anchored, so it finds both stamps on a time line.
    /// </summary>
    [GeneratedRegex(@"\d\d:\d\d:\d\d,\d\d\d")]
    private static partial Regex StampPattern();

    /// <summary>
    /// Anchored at both ends, so anything after the second stamp makes the line invalid. Groups 1
    /// and 2 are the start and the end.
    /// </summary>
    [GeneratedRegex(@"^(\d\d:\d\d:\d\d,\d\d\d) --> (\d\d:\d\d:\d\d,\d\d\d)$")]
    private static partial Regex TimeLinePattern();
}
