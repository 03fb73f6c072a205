using System.Diagnostics;
using EndToEnd.Harness;

namespace EndToEnd.Video;

/// <summary>
/// A song plays in the window with its sound: the app runs the test scene "Video de Teste" on a
/// screen and a sound server of the test's own. Two captures of the window, taken a second and a
/// half apart, must each look like a frame of the song as ffmpeg decodes it (so colours, orientation
/// and placement are right) and show the song moving on; the recording must hear it; and no ffmpeg
/// of the run is left once the app has ended.
/// </summary>
public sealed class SongPlaybackTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string Song = "Cenas/Menu 3/Songs/bom-dia-sol/bom-dia-sol.mp4";
    private const int W = 64, H = 36;
    private const double Step = 0.1;
    private readonly SoundServer _sound = new();
    // The run's own copy of the content: other tests running beside this one play the same song, and
    // the decoders this run leaves are told apart from theirs by the path they were given.
    private readonly ContentCopy _content = new();

    public void Dispose()
    {
        _content.Dispose();
        _sound.Dispose();
    }

    [Fact]
    public void The_song_is_seen_frame_for_frame_and_heard_and_leaves_no_decoder_behind()
    {
        var song = Path.Combine(_content.Root, Song);
        var frames = SongFrames(song, seconds: 10);
        var shots = new List<int[]>();
        PlaywheelRun? run = null;
        var recording = _sound.Record("song", () =>
            run = PlaywheelRun.StartWatching(screen.Display, TimeSpan.FromSeconds(120), ["--scene", "Video de Teste", "--log", "--quit-at", "7"],
                output =>
                {
                    using var capture = WindowCapture.Open(screen.Display);
                    var clock = Stopwatch.StartNew();
                    while (!output().Contains("scene active: Video de Teste", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(120))
                        Thread.Sleep(20);
                    Thread.Sleep(3000);
                    for (var i = 0; i < 2; i++)
                    {
                        var window = capture.FindViewable("Playwheel");
                        if (window != 0 && capture.Take(window, 1334, 750) is { } shot) shots.Add(Shrink(shot));
                        Thread.Sleep(1500);
                    }
                }, _sound.Environment.Concat(_content.Environment).ToDictionary()));
        var (rms, peak, seconds) = SoundServer.Measure(recording);

        Assert.True(run!.ExitCode == 0, run.Describe());
        Assert.Equal(2, shots.Count);
        var matches = shots.Select(shot => BestMatch(shot, frames)).ToList();
        var said = string.Join("; ", matches.Select(m => $"like the frame at {m.Index * Step:0.0} s, off by {m.Difference:0.0} a channel"));
        // A frame drawn with its colours or rows wrong is off by 30 or more; a right one by a few steps.
        Assert.True(matches.All(m => m.Difference < 8), $"each capture should be a frame of the song: {said}");
        Assert.True(matches[1].Index > matches[0].Index, $"the song should move on between the captures: {said}");
        Assert.True(rms > 0.01 && peak < 1, $"the song should be heard, unclipped: RMS {rms}, peak {peak} over {seconds} s");
        var left = DecodersOf(song);
        Assert.True(left.Count == 0, $"ffmpeg decoders of the song are left after the app ended: {string.Join(", ", left)}");
    }

    /// <summary>The song's frames every 0.1 s from its start, shrunk to W × H, as 0xRRGGBB.</summary>
    private static List<int[]> SongFrames(string song, double seconds)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-v", "error", "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", song,
                                    "-vf", $"fps={1 / Step},scale={W}:{H}:flags=area", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" })
            start.ArgumentList.Add(arg);
        using var ffmpeg = Process.Start(start)!;
        using var bytes = new MemoryStream();
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        ffmpeg.StandardOutput.BaseStream.CopyTo(bytes);
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, errors.Result);
        var raw = bytes.ToArray();
        var frames = new List<int[]>();
        for (var at = 0; at + W * H * 3 <= raw.Length; at += W * H * 3)
            frames.Add(Enumerable.Range(0, W * H).Select(p => raw[at + 3 * p] << 16 | raw[at + 3 * p + 1] << 8 | raw[at + 3 * p + 2]).ToArray());
        return frames;
    }

    /// <summary>A capture averaged down to W × H (the song fills the 1334 × 750 window but for a third of a pixel).</summary>
    private static int[] Shrink(WindowCapture.Shot shot)
    {
        var small = new int[W * H];
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            var (x0, x1) = (x * shot.Width / W, (x + 1) * shot.Width / W);
            var (y0, y1) = (y * shot.Height / H, (y + 1) * shot.Height / H);
            long r = 0, g = 0, b = 0, n = 0;
            for (var sy = y0; sy < y1; sy++)
            for (var sx = x0; sx < x1; sx++)
            {
                var p = shot.Pixels[sy * shot.Width + sx];
                r += p >> 16 & 255; g += p >> 8 & 255; b += p & 255; n++;
            }
            small[y * W + x] = (int)(r / n) << 16 | (int)(g / n) << 8 | (int)(b / n);
        }
        return small;
    }

    private static (int Index, double Difference) BestMatch(int[] shot, List<int[]> frames) =>
        frames.Select((frame, index) => (index, Difference(shot, frame))).MinBy(m => m.Item2);

    /// <summary>Mean absolute difference per colour channel, 0 to 255.</summary>
    private static double Difference(int[] a, int[] b)
    {
        long sum = 0;
        for (var i = 0; i < a.Length; i++)
            sum += Math.Abs((a[i] >> 16 & 255) - (b[i] >> 16 & 255)) + Math.Abs((a[i] >> 8 & 255) - (b[i] >> 8 & 255)) + Math.Abs((a[i] & 255) - (b[i] & 255));
        return sum / (3.0 * a.Length);
    }

    /// <summary>Live ffmpeg processes reading this copy of the song, whoever their parent is now.</summary>
    private static List<int> DecodersOf(string song)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                // The file as this run's content copy holds it: other runs of the app play the same song.
                if (Path.GetFileName(args[0]) == "ffmpeg" && args.Contains(Path.GetFullPath(song))) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Ended while we looked.
            }
        }
        return found;
    }
}
