using System.Diagnostics;
using Engine.Headless;
using Engine.Media.Video;
using Engine.Platform;

namespace Engine.Tests.Media.Video;

/// <summary>
/// Stereo clips whose parts are told apart by their pitch: a "voice" in the middle, an instrument
/// on one side and a bass in the middle, so what the voice filter keeps of each can be measured.
/// </summary>
public sealed class VoiceClips : IDisposable
{
    public const double Seconds = 3;
    public const double PannedFrom = 1.5;

    private readonly ContentFolder _folder = new();

    public VoiceClips()
    {
        // Track 0: a 1 kHz voice and a 60 Hz bass in both channels, a 500 Hz instrument on the left
        // only; track 1: the voice alone, mono.
        Make("song.mkv", "aevalsrc='0.2*sin(2*PI*1000*t)+0.2*sin(2*PI*60*t)+0.2*sin(2*PI*500*t)|0.2*sin(2*PI*1000*t)+0.2*sin(2*PI*60*t)':s=48000",
            "aevalsrc='0.2*sin(2*PI*1000*t)':s=48000");
        // Silence, then from 1.5 s an instrument on the left only: when it starts tells where the sound is.
        Make("panned.mkv", $"aevalsrc='gte(t,{PannedFrom})*0.3*sin(2*PI*500*t)|0':s=48000");
    }

    public string Path(string name) => System.IO.Path.Combine(_folder.Root, name);

    public void Dispose() => _folder.Dispose();

    private void Make(string name, params string[] tracks)
    {
        var args = new List<string> { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c=black:s=64x48:r=10:d={Seconds}" };
        foreach (var track in tracks) args.AddRange(["-f", "lavfi", "-i", $"{track}:d={Seconds}"]);
        for (var i = 0; i <= tracks.Length; i++) args.AddRange(["-map", $"{i}"]);
        args.AddRange(["-c:v", "ffv1", "-c:a", "flac", "-sample_fmt", "s16", Path(name)]);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make a test clip (scripts/setup installs it): {errors}");
    }
}

/// <summary>ffmpeg decoding with the voice turned down: what goes, what stays, and that the picture, the sound's time and its length are as without.</summary>
public sealed class VoiceCutDecodingTests(VoiceClips clips) : IClassFixture<VoiceClips>
{
    private readonly FfmpegDecoder _decoder = new();

    [Theory]
    [InlineData(1000, "the voice, the same in both channels", -200, -30)]
    [InlineData(500, "an instrument on one side", -1, 4)]
    [InlineData(60, "the bass under the voice's band, in the middle", -1, 1)]
    public void The_voice_in_the_middle_goes_and_an_instrument_to_the_side_and_the_bass_stay(double hertz, string what, double lowest, double highest)
    {
        var info = _decoder.Probe(clips.Path("song.mkv"));
        var recorded = Play(info, VideoSound.AsRecorded, track: 0).Sound;
        var down = Play(info, VideoSound.VoiceTurnedDown, track: 0).Sound;

        // From 1 s to 2.5 s, clear of the filter's start.
        var change = 10 * Math.Log10(Power(down, hertz, 1.0, 2.5) / Power(recorded, hertz, 1.0, 2.5));

        Assert.True(change >= lowest && change <= highest, $"{what} ({hertz} Hz) changed by {change:0.0} dB, expected {lowest} to {highest} dB");
    }

    [Fact]
    public void A_mono_track_beside_a_stereo_one_plays_as_recorded()
    {
        var info = _decoder.Probe(clips.Path("song.mkv"));
        Assert.Equal([2, 1], info.AudioChannels);

        var recorded = Play(info, VideoSound.AsRecorded, track: 1).Sound;
        var down = Play(info, VideoSound.VoiceTurnedDown, track: 1).Sound;

        Assert.Equal(recorded.Count, down.Count);
        Assert.True(recorded.Zip(down).All(p => Math.Abs(p.First - p.Second) < 1e-6f), "the mono track's samples changed");
        Assert.True(Power(down, 1000, 1.0, 2.5) > 1e-3, "the mono track is silent");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(25)]
    public void With_the_voice_turned_down_every_frame_comes_and_the_sound_starts_at_the_frame_s_time_and_runs_to_the_end(long first)
    {
        var info = _decoder.Probe(clips.Path("panned.mkv"));
        var (recordedFrames, recorded) = Play(info, VideoSound.AsRecorded, track: 0, first);
        var (frames, down) = Play(info, VideoSound.VoiceTurnedDown, track: 0, first);

        Assert.Equal(Enumerable.Range((int)first, (int)(info.FrameCount - first)).Select(i => (long)i), frames);
        Assert.Equal(recordedFrames, frames);
        Assert.Equal(recorded.Count, down.Count);
        double expected = (VoiceClips.Seconds - first / info.FrameRate) * PcmFormat.SampleRate * PcmFormat.Channels;
        Assert.InRange(down.Count, expected - 960, expected + 960); // within 10 ms
        // The instrument comes in where it does as recorded, to the millisecond (at once after a seek past it).
        var start = Onset(recorded);
        Assert.Equal(Math.Max(0, VoiceClips.PannedFrom - first / info.FrameRate) * 1000, start / 2.0 / PcmFormat.SampleRate * 1000, 1.0);
        Assert.InRange(Onset(down), start - 48 * 2, start + 48 * 2);
    }

    /// <summary>Every frame and every sample of one track, taken as a player takes them; the samples interleaved, as they come.</summary>
    private (List<long> Frames, List<float> Sound) Play(VideoInfo info, VideoSound how, int track, long first = 0)
    {
        using var decoding = _decoder.Start(clips.Path(info.AudioTrackCount > 1 ? "song.mkv" : "panned.mkv"), info, first, how);
        var frames = new List<long>();
        var sound = new List<float>();
        var buffer = new float[4000];
        var sources = Enumerable.Range(0, info.AudioTrackCount).Select(decoding.Audio).ToList();
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (!(decoding.Finished && sources.All(s => s.Ended)) && DateTime.UtcNow < giveUp)
        {
            var moved = false;
            while (decoding.TryTake(out var frame))
            {
                frames.Add(frame.Index);
                decoding.Recycle(frame);
                moved = true;
            }
            for (var k = 0; k < sources.Count; k++)
            {
                int n;
                while ((n = sources[k].Read(buffer)) > 0)
                {
                    if (k == track) sound.AddRange(buffer.AsSpan(0, n));
                    moved = true;
                }
            }
            if (!moved) Thread.Sleep(1);
        }
        Assert.True(decoding.Finished && sources.All(s => s.Ended), "the decoding never finished");
        Assert.Null(decoding.Error);
        return (frames, sound);
    }

    /// <summary>The power at one frequency (both channels together) from one time to another, by Goertzel's sum.</summary>
    private static double Power(List<float> interleaved, double hertz, double from, double to)
    {
        double total = 0;
        for (var channel = 0; channel < PcmFormat.Channels; channel++)
        {
            double w = 2 * Math.PI * hertz / PcmFormat.SampleRate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            int start = (int)(from * PcmFormat.SampleRate), end = (int)(to * PcmFormat.SampleRate);
            for (var i = start; i < end; i++)
            {
                var s0 = interleaved[i * PcmFormat.Channels + channel] + c * s1 - s2;
                (s2, s1) = (s1, s0);
            }
            total += (s1 * s1 + s2 * s2 - c * s1 * s2) / ((double)(end - start) * (end - start));
        }
        return total;
    }

    /// <summary>The index of the first sample that is clearly not silence.</summary>
    private static int Onset(List<float> interleaved) => interleaved.FindIndex(s => Math.Abs(s) > 0.02f);
}
