using System.Diagnostics;
using Engine.Media.Video;
using Engine.Platform;

namespace VideoBench;

/// <summary>What the decoder's child processes cost, one decoding against the two processes a decoding ran before.</summary>
internal sealed record DecoderMemory(double OnePeak, double OneProportional, double PicturePeak, double PictureProportional, double SoundPeak, double SoundProportional)
{
    public double TwoPeak => PicturePeak + SoundPeak;
    public double TwoProportional => PictureProportional + SoundProportional;
}

/// <summary>
/// The decoder's ffmpeg children: which of this process's children are ffmpeg and alive, and what
/// a decoding costs in memory while it is read at the pace of playback, side by side with the two
/// ffmpeg commands a decoding ran before (one for the picture, one for the sound), read at the same pace.
/// </summary>
internal static class Decoders
{
    /// <summary>This process's children named ffmpeg that are running (not yet exited).</summary>
    public static HashSet<int> LiveFfmpegChildren()
    {
        var found = new HashSet<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (name == "ffmpeg" && fields[0] is not ("Z" or "X") && int.Parse(fields[1]) == Environment.ProcessId) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // It ended while being looked at.
            }
        }
        return found;
    }

    /// <summary>
    /// Peak resident memory and highest proportional set size of the decoder's one ffmpeg, and of
    /// the two it replaced, each read for <paramref name="seconds"/> at the clip's own pace (a frame
    /// every 1/rate, the sound at 48 kHz), from the start of the clip.
    /// </summary>
    public static DecoderMemory Memory(string clip, VideoInfo info, double seconds)
    {
        // One: the decoder as the player runs it.
        var before = LiveFfmpegChildren();
        double onePeak = 0, oneProportional = 0;
        using (var decoding = new FfmpegDecoder().Start(clip, info, 0))
        {
            var sound = info.AudioTrackCount > 0 ? decoding.Audio(0) : null;
            var samples = new float[PcmFormat.SampleRate / 50 * PcmFormat.Channels];
            var clock = Stopwatch.StartNew();
            long frames = 0, heard = 0;
            var child = 0;
            while (clock.Elapsed.TotalSeconds < seconds && !decoding.Finished)
            {
                var now = clock.Elapsed.TotalSeconds;
                while (frames < now * info.FrameRate && decoding.TryTake(out var frame))
                {
                    decoding.Recycle(frame);
                    frames++;
                }
                while (sound is not null && heard < now * PcmFormat.SampleRate && sound.Read(samples) is var n and > 0) heard += n / PcmFormat.Channels;
                if (child == 0) child = LiveFfmpegChildren().Except(before).FirstOrDefault();
                if (child != 0 && Peak(child) is { } peak)
                {
                    onePeak = Math.Max(onePeak, peak.Resident);
                    oneProportional = Math.Max(oneProportional, peak.Proportional);
                }
                Thread.Sleep(10);
            }
        }

        // Two: the picture's and the sound's commands as a decoding ran them before, read at the same pace.
        var input = Path.GetFullPath(clip);
        using var picture = Start(["-nostdin", "-v", "error", "-threads", "2", "-i", input, "-map", "0:V:0", "-an", "-sn", "-dn", "-f", "rawvideo", "-pix_fmt", "yuv420p", "-"]);
        using var soundOnly = Start(["-nostdin", "-v", "error", "-i", input, "-map", "0:a:0", "-vn", "-sn", "-dn", "-f", "f32le", "-ac", "2", "-ar", "48000", "-"]);
        var frameBytes = IVideoTexture.FrameBytes(info.Width, info.Height);
        var pictures = Drain(picture.StandardOutput.BaseStream, frameBytes * info.FrameRate, seconds);
        var sounds = Drain(soundOnly.StandardOutput.BaseStream, PcmFormat.SampleRate * PcmFormat.Channels * sizeof(float), seconds);
        double picturePeak = 0, pictureProportional = 0, soundPeak = 0, soundProportional = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (Peak(picture.Id) is { } p) (picturePeak, pictureProportional) = (Math.Max(picturePeak, p.Resident), Math.Max(pictureProportional, p.Proportional));
            if (Peak(soundOnly.Id) is { } s) (soundPeak, soundProportional) = (Math.Max(soundPeak, s.Resident), Math.Max(soundProportional, s.Proportional));
            Thread.Sleep(10);
        }
        picture.Kill();
        soundOnly.Kill();
        picture.WaitForExit();
        soundOnly.WaitForExit();
        pictures.Wait();
        sounds.Wait();
        return new DecoderMemory(onePeak, oneProportional, picturePeak, pictureProportional, soundPeak, soundProportional);
    }

    private static Process Start(string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        process.StandardInput.Close();
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Reads the stream at this many bytes a second, for this long and then to its end (as fast as it comes).</summary>
    private static Task Drain(Stream output, double bytesPerSecond, double seconds) => Task.Run(() =>
    {
        var buffer = new byte[1 << 16];
        var clock = Stopwatch.StartNew();
        long read = 0;
        try
        {
            while (true)
            {
                var now = clock.Elapsed.TotalSeconds;
                if (now < seconds && read > now * bytesPerSecond)
                {
                    Thread.Sleep(5);
                    continue;
                }
                var n = output.Read(buffer);
                if (n == 0) return;
                read += n;
            }
        }
        catch (IOException)
        {
            // Killed.
        }
    });

    /// <summary>VmHWM and Pss of a process now, in MB; null once it has gone.</summary>
    private static (double Resident, double Proportional)? Peak(int pid) =>
        ProcessTree.Field(pid, "status", "VmHWM:") is { } resident ? (resident, ProcessTree.Field(pid, "smaps_rollup", "Pss:") ?? 0) : null;
}
