using System.Diagnostics;
using System.Globalization;
using Engine.Media.Video;
using Engine.Platform;

namespace Media.Tests.Songs;

/// <summary>
/// Measures what the voice filter does to a song: a song's voice and accompaniment made apart by
/// tools/songs/stems.py, each passed through the decoder's own filter text, and a stereo
/// sing-along clip through the decoder itself; levels are sox's RMS over both channels in the
/// band the voice sings in. Shared by the test and bench/VoiceCut.
/// </summary>
internal static class VoiceBand
{
    /// <summary>The band a child's voice sings in, where it is measured, in hertz.</summary>
    public const int Low = 150, High = 5000;

    /// <summary>The tools the stems need; false when one is missing (scripts/setup installs them).</summary>
    public static bool ToolsPresent() => new[] { "espeak-ng", "sox", "ffmpeg" }.All(OnPath) && File.Exists("/usr/bin/python3");

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    /// <summary>Runs tools/songs/stems.py for every song into the folder: per slug, <c>.voice.wav</c>, <c>.accompaniment.wav</c>, <c>.mix.wav</c> and <c>.stereo.mp4</c>.</summary>
    public static void MakeStems(string repository, string folder)
    {
        var songs = Directory.GetFiles(Path.Combine(repository, "tools", "songs", "songs"), "*.song").Order(StringComparer.Ordinal);
        Run("/usr/bin/python3", [Path.Combine(repository, "tools", "songs", "stems.py"), "--video", folder, .. songs]);
    }

    /// <summary>The sound file passed through the voice filter exactly as the decoder builds it, into another.</summary>
    public static void Filter(string from, string to) => Filter(from, to, VoiceCut.Graph("0:a", "out"));

    /// <summary>The sound file passed through another filter graph, from the pad [0:a] to the pad [out] (a peer's filter, in the bench).</summary>
    public static void Filter(string from, string to, string graph) =>
        Run("ffmpeg", ["-nostdin", "-v", "error", "-y", "-i", from, "-filter_complex", graph, "-map", "[out]", "-c:a", "pcm_f32le", to]);

    /// <summary>The RMS level in the voice's band, in dB of full scale, both channels together; −200 for silence.</summary>
    public static double BandLevel(string wav) => Level(wav, "sinc", $"{Low}-{High}");

    /// <summary>The RMS level over the whole band, in dB of full scale; −200 for silence.</summary>
    public static double FullLevel(string wav) => Level(wav);

    private static double Level(string wav, params string[] effects)
    {
        var output = Run("sox", [wav, "-n", .. effects, "stats"]);
        var line = output.Split('\n').First(l => l.StartsWith("RMS lev dB", StringComparison.Ordinal));
        var overall = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
        return overall == "-inf" ? -200 : double.Parse(overall, CultureInfo.InvariantCulture);
    }

    /// <summary>A clip's first sound track as the decoder plays it (every frame taken, as a player does), written as a float wav.</summary>
    public static void Decode(string clip, VideoSound how, string wav)
    {
        var decoder = new FfmpegDecoder();
        var info = decoder.Probe(clip);
        using var decoding = decoder.Start(clip, info, 0, how);
        var sources = Enumerable.Range(0, info.AudioTrackCount).Select(decoding.Audio).ToList();
        var sound = new List<float>();
        var buffer = new float[16384];
        var giveUp = DateTime.UtcNow.AddMinutes(2);
        while (!(decoding.Finished && sources.All(s => s.Ended)) && DateTime.UtcNow < giveUp)
        {
            var moved = false;
            while (decoding.TryTake(out var frame))
            {
                decoding.Recycle(frame);
                moved = true;
            }
            for (var k = 0; k < sources.Count; k++)
            {
                int n;
                while ((n = sources[k].Read(buffer)) > 0)
                {
                    if (k == 0) sound.AddRange(buffer.AsSpan(0, n));
                    moved = true;
                }
            }
            if (!moved) Thread.Sleep(1);
        }
        if (!decoding.Finished || decoding.Error is not null)
            throw new InvalidOperationException($"{clip}: the decoding did not finish cleanly: {decoding.Error ?? "still running"}");
        WriteWav(wav, sound);
    }

    private static void WriteWav(string path, List<float> interleaved)
    {
        using var file = new BinaryWriter(File.Create(path));
        int bytes = interleaved.Count * sizeof(float);
        file.Write("RIFF"u8);
        file.Write(36 + bytes);
        file.Write("WAVEfmt "u8);
        file.Write(16);
        file.Write((short)3); // IEEE float
        file.Write((short)PcmFormat.Channels);
        file.Write(PcmFormat.SampleRate);
        file.Write(PcmFormat.SampleRate * PcmFormat.Channels * sizeof(float));
        file.Write((short)(PcmFormat.Channels * sizeof(float)));
        file.Write((short)32);
        file.Write("data"u8);
        file.Write(bytes);
        foreach (var sample in interleaved) file.Write(sample);
    }

    private static string Run(string tool, string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} ran longer than 3 minutes");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({process.ExitCode}): {stderr.Result}");
        return stdout.Result + stderr.Result;
    }
}
