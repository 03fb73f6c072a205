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

    /// <summary>
    /// The <c>-threads</c> count the engine's decoder gives its ffmpeg, read from the child's command
    /// line in the first run of <see cref="Ours"/>, so that ffmpeg on its own decodes with as many.
    /// </summary>
    public static int? DecoderThreads { get; private set; }

    /// <summary>Starts a decoding, reads <see cref="DecoderThreads"/> from its ffmpeg once it has a frame, and ends it.</summary>
    public static void LearnThreads(string clip, VideoInfo info)
    {
        using var decoding = new FfmpegDecoder().Start(clip, info, 0);
        while (!decoding.TryTake(out _))
        {
            if (decoding.Finished) throw new InvalidOperationException(decoding.Error ?? "no frame");
            Thread.Sleep(1);
        }
        DecoderThreads = ThreadsOfChild();
    }

    private static int? ThreadsOfChild()
    {
        foreach (var pid in new ProcessTree(Environment.ProcessId).Members())
        {
            string[] words;
            try
            {
                words = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
            }
            catch (IOException)
            {
                continue;
            }
            var at = Array.IndexOf(words, "-threads");
            if (Path.GetFileName(words[0]) == "ffmpeg" && at > 0 && at + 1 < words.Length && int.TryParse(words[at + 1], out var threads)) return threads;
        }
        return null;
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

    /// <summary>
    /// <c>ffmpeg -benchmark -threads N -i CLIP -pix_fmt rgba -f null -</c>: its frame count and its wall
    /// time from the start of the process to its end, as <see cref="Ours"/> counts from starting its
    /// ffmpeg to the last frame; its own rtime (from after it has opened its input) in
    /// <see cref="LastRealTime"/>. N is the decoder's own count once it is known (like for like),
    /// else ffmpeg's choice (one a core).
    /// </summary>
    public static (long Frames, double Seconds) Ffmpeg(string clip)
    {
        var (frames, rtime, wall) = Ffmpeg([.. DecoderThreads is { } n ? ["-threads", $"{n}"] : Array.Empty<string>(), "-i", clip, "-pix_fmt", "rgba", "-f", "null", "-"]);
        LastRealTime = rtime;
        return (frames, wall);
    }

    /// <summary>The rtime ffmpeg told for its last <see cref="Ffmpeg(string)"/> run, in seconds.</summary>
    public static double LastRealTime { get; private set; }

    /// <summary>
    /// ffmpeg decoding the clip as the engine's decoder has it decoded (its thread count, the picture as
    /// yuv420p, the sound at 48 kHz in stereo floats, the file opened once for each), to nothing:
    /// what our pipe, reader and upload add is the difference. Wall time, as <see cref="Ffmpeg(string)"/>.
    /// </summary>
    public static (long Frames, double Seconds) FfmpegAsOurs(string clip)
    {
        var (frames, _, wall) = Ffmpeg(["-threads", $"{DecoderThreads ?? 4}", "-i", clip, "-i", clip, "-map", "0:V:0", "-map", "1:a:0?", "-pix_fmt", "yuv420p", "-c:a", "pcm_f32le", "-ac", "2", "-ar", "48000", "-f", "null", "-"]);
        return (frames, wall);
    }

    private static (long Frames, double RealTime, double Wall) Ffmpeg(string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var arg in (string[])["-nostdin", "-hide_banner", "-benchmark", .. arguments])
            start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var ffmpeg = Process.Start(start)!;
        var output = ffmpeg.StandardOutput.ReadToEndAsync();
        var report = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        var wall = clock.Elapsed.TotalSeconds;
        _ = output.Result;
        var frames = FrameCount().Matches(report) is { Count: > 0 } found ? long.Parse(found[^1].Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        var rtime = RealTime().Match(report);
        if (ffmpeg.ExitCode != 0 || frames == 0 || !rtime.Success)
            throw new InvalidOperationException($"ffmpeg -benchmark gave no frame count or rtime (exit {ffmpeg.ExitCode}):\n{report}");
        return (frames, double.Parse(rtime.Groups[1].Value, CultureInfo.InvariantCulture), wall);
    }

    [GeneratedRegex(@"frame=\s*(\d+)")]
    private static partial Regex FrameCount();

    [GeneratedRegex(@"rtime=([0-9.]+)s")]
    private static partial Regex RealTime();
}
