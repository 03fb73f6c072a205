using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Media.Video;
using Engine.Platform;

namespace VideoBench;

/// <summary>
/// Decoding speed over the whole clip, as fast as it goes: the engine's decoder with each frame
/// uploaded to a video texture (or, for the split, only taken and handed back), and ffmpeg decoding
/// the same file to RGBA into nothing (<c>-benchmark -f null</c>). Frames a second, wall clock.
/// </summary>
internal static partial class Throughput
{
    /// <summary>Frames a second of <see cref="FfmpegDecoder"/> from frame 0 to the end, each frame uploaded when a texture is given.</summary>
    public static (long Frames, double Seconds) Ours(string clip, VideoInfo info, IVideoTexture? texture)
    {
        var decoder = new FfmpegDecoder();
        var clock = Stopwatch.StartNew();
        long frames = 0;
        using (var decoding = decoder.Start(clip, info, 0))
        {
            while (!decoding.Finished)
            {
                if (!decoding.TryTake(out var frame))
                {
                    Thread.Yield();
                    continue;
                }
                texture?.Upload(frame.Pixels);
                decoding.Recycle(frame);
                frames++;
            }
            if (decoding.Error is { } error) throw new InvalidOperationException(error);
        }
        return (frames, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Milliseconds from starting a decoding at the frame to taking its first frame: the floor of a seek.</summary>
    public static double FirstFrame(string clip, VideoInfo info, long frame)
    {
        var clock = Stopwatch.StartNew();
        using var decoding = new FfmpegDecoder().Start(clip, info, frame);
        while (!decoding.TryTake(out _))
        {
            if (decoding.Finished) throw new InvalidOperationException(decoding.Error ?? $"no frame from {frame}");
            Thread.Sleep(1);
        }
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary><c>ffmpeg -benchmark -i CLIP -pix_fmt rgba -f null -</c>: its frame count and its own wall time (rtime).</summary>
    public static (long Frames, double Seconds) Ffmpeg(string clip) => Ffmpeg(["-i", clip, "-pix_fmt", "rgba", "-f", "null", "-"]);

    /// <summary>
    /// ffmpeg decoding the clip as the engine's decoder has it decoded (three threads, the picture as
    /// yuv420p, the sound at 48 kHz in stereo floats, the file opened once for each), to nothing:
    /// what our pipe, reader and upload add is the difference.
    /// </summary>
    public static (long Frames, double Seconds) FfmpegAsOurs(string clip) =>
        Ffmpeg(["-threads", "3", "-i", clip, "-i", clip, "-map", "0:V:0", "-map", "1:a:0?", "-pix_fmt", "yuv420p", "-c:a", "pcm_f32le", "-ac", "2", "-ar", "48000", "-f", "null", "-"]);

    private static (long Frames, double Seconds) Ffmpeg(string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var arg in (string[])["-nostdin", "-hide_banner", "-benchmark", .. arguments])
            start.ArgumentList.Add(arg);
        using var ffmpeg = Process.Start(start)!;
        var output = ffmpeg.StandardOutput.ReadToEndAsync();
        var report = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        _ = output.Result;
        var frames = FrameCount().Matches(report) is { Count: > 0 } found ? long.Parse(found[^1].Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        var rtime = RealTime().Match(report);
        if (ffmpeg.ExitCode != 0 || frames == 0 || !rtime.Success)
            throw new InvalidOperationException($"ffmpeg -benchmark gave no frame count or rtime (exit {ffmpeg.ExitCode}):\n{report}");
        return (frames, double.Parse(rtime.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"frame=\s*(\d+)")]
    private static partial Regex FrameCount();

    [GeneratedRegex(@"rtime=([0-9.]+)s")]
    private static partial Regex RealTime();
}
