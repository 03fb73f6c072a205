using System.Diagnostics;
using Engine.Headless;

namespace Engine.Tests.Media.Video;

/// <summary>
/// Tiny lossless clips made once per test class with ffmpeg's own sources: 10 frames a second for
/// 3 s, every pixel of frame N with luma N·8 and neutral colour, and sine tones as sound tracks;
/// and clips whose sound says its own time: every sample of millisecond m (both channels, 48 kHz)
/// is (m + 1) / 4000, so a sample tells where in the clip it is (<see cref="MillisecondOf"/>).
/// </summary>
public sealed class TestClips : IDisposable
{
    public const double Rate = 10, Seconds = 3;
    public const int Width = 64, Height = 48;

    private readonly ContentFolder _folder = new();

    public TestClips()
    {
        Make("silent.mkv", Width, Height, Seconds, tones: 0);
        Make("one.mkv", Width, Height, Seconds, tones: 1);
        Make("two.mkv", Width, Height, Seconds, tones: 2);
        Make("odd.mkv", 63, 47, 1, tones: 0, pixels: "yuv444p"); // yuv420p cannot hold an odd size
        Make("timed.mkv", Width, Height, Seconds, tones: 0, timed: true);
        // Two frames a second: the five frames a decoding holds are more than the second of sound it holds.
        Make("slow.mkv", Width, Height, 4, tones: 0, timed: true, rate: 2);
        // More sound than the pipe and the ring hold: a decoding the player takes nothing from keeps running, blocked.
        Make("long.mkv", Width, Height, 20, tones: 0, timed: true);
        Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:duration=1", "-c:a", "flac", Path("tone.flac"));
        File.WriteAllText(Path("letter.mp4"), "Dear grandma, this is not a film.\n");
    }

    /// <summary>The folder the clips are in, a content root of them.</summary>
    public string Root => _folder.Root;

    public string Path(string name) => System.IO.Path.Combine(_folder.Root, name);

    /// <summary>The luma every pixel of frame <paramref name="index"/> has.</summary>
    public static byte LumaOf(long index) => (byte)(index * 8);

    /// <summary>The millisecond of the clip a sample of a timed clip's sound was made for.</summary>
    public static int MillisecondOf(float sample) => (int)Math.Round(sample * 4000) - 1;

    public void Dispose() => _folder.Dispose();

    private void Make(string name, int width, int height, double seconds, int tones, string pixels = "yuv420p", bool timed = false, double rate = Rate)
    {
        var args = new List<string>
        {
            "-f", "lavfi", "-i", $"color=c=black:s={width}x{height}:r={rate}:d={seconds},format={pixels},geq=lum='N*8':cb=128:cr=128",
        };
        for (int t = 0; t < tones; t++)
            args.AddRange(["-f", "lavfi", "-i", $"sine=frequency={440 * (t + 1)}:duration={seconds}"]);
        if (timed)
            args.AddRange(["-f", "lavfi", "-i", $"aevalsrc='(floor(t*1000)+1)/4000|(floor(t*1000)+1)/4000':s=48000:d={seconds}"]);
        for (int i = 0; i <= tones + (timed ? 1 : 0); i++)
            args.AddRange(["-map", $"{i}"]);
        args.AddRange(["-c:v", "ffv1", "-c:a", "flac", "-sample_fmt", "s16", Path(name)]);
        Ffmpeg([.. args]);
    }

    private static void Ffmpeg(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-nostdin", "-v", "error", "-y", .. args])
            start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg could not make a test clip (scripts/setup installs it): {errors}");
    }
}
