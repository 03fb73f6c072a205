using System.Diagnostics;
using EndToEnd.Harness;
using Engine.Platform;
using Engine.Raylib;
using Xunit.Abstractions;

namespace EndToEnd.Decoding;

/// <summary>
/// The desktop sound's streams, on a sound server of the test's own: a stream's source is heard at
/// its volume, and the frames it counts follow the device's clock while it plays and stand still while
/// it is paused. Without a server to reach, no stream is opened.
/// </summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class AudioStreamTests(ITestOutputHelper output) : IDisposable
{
    private const string PulseServer = "PULSE_SERVER";
    private readonly string? _pulseServerBefore = Environment.GetEnvironmentVariable(PulseServer);
    private SoundServer? _sound;

    public void Dispose()
    {
        LocalServers.SetForNativeCode(PulseServer, _pulseServerBefore);
        _sound?.Dispose();
    }

    /// <summary>The device, on the test's own sound server.</summary>
    private RaylibAudio AudioOnOwnServer()
    {
        _sound = new SoundServer();
        LocalServers.SetForNativeCode(PulseServer, _sound.Environment[PulseServer]);
        var audio = new RaylibAudio();
        Assert.True(audio.DeviceReady, "the sound device should open on the test's own server");
        return audio;
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_playing_stream_is_heard_at_its_volume_and_counted_even_when_silent(float volume, bool heard)
    {
        using var audio = AudioOnOwnServer();
        var sine = new Sine();
        using var stream = audio.OpenStream(sine)!;
        stream.Volume = volume;

        var recording = _sound!.Record(heard ? "heard" : "muted", () =>
        {
            stream.Play();
            WaitForTheDevice(sine);
            Thread.Sleep(1500);
            stream.Pause();
        });

        var (rms, peak, seconds) = SoundServer.Measure(recording);
        var figures = $"RMS {rms}, peak {peak} over {seconds} s; {stream.FramesPlayed} frames played";
        output.WriteLine(figures);
        // The sine's RMS is 0.35 while it plays, 1.5 s of a recording of 2 to 4 s.
        if (heard) Assert.True(rms > 0.1 && peak < 0.6, $"the sine should be heard, unclipped: {figures}");
        else Assert.True(rms < 0.0005, $"a stream at volume 0 should be silent: {figures}");
        Assert.True(stream.FramesPlayed > PcmFormat.SampleRate, $"the stream should have been pulled for over a second: {figures}");
    }

    [Fact]
    public void Frames_played_follow_the_device_while_playing_and_stand_still_while_paused()
    {
        using var audio = AudioOnOwnServer();
        var sine = new Sine();
        using var stream = audio.OpenStream(sine)!;
        Assert.Equal(0, stream.FramesPlayed);

        stream.Play();
        WaitForTheDevice(sine);
        var (startFrames, clock) = (stream.FramesPlayed, Stopwatch.StartNew());
        Thread.Sleep(1000);
        var (endFrames, elapsed) = (stream.FramesPlayed, clock.Elapsed.TotalSeconds);
        stream.Pause();
        Thread.Sleep(200); // a call of the device's under way at the pause ends
        var paused = stream.FramesPlayed;
        Thread.Sleep(500);

        var rate = (endFrames - startFrames) / elapsed;
        output.WriteLine($"{rate:F0} frames a second; the device asked for {sine.MeanFramesPerRead:F0} frames a call, every {sine.MeanMillisecondsBetweenReads:F1} ms");
        Assert.InRange(rate, 0.8 * PcmFormat.SampleRate, 1.2 * PcmFormat.SampleRate);
        Assert.Equal(paused, stream.FramesPlayed);
        // Counted frames are those the source gave, less what the device still holds: a few thousand at most.
        Assert.InRange(sine.FramesGiven - stream.FramesPlayed, 0, 4096);
    }

    [Fact]
    public void Without_a_sound_server_to_reach_no_stream_is_opened()
    {
        LocalServers.SetForNativeCode(PulseServer, $"unix:{Path.Combine(Path.GetTempPath(), "playwheel-no-sound-server")}");
        using var audio = new RaylibAudio();

        Assert.False(audio.DeviceReady, "no sound device should open without a server (is a sound card reachable here?)");
        Assert.Null(audio.OpenStream(new Sine()));
    }

    /// <summary>
    /// Waits for the device's first call: a sound server only just started takes a second or two
    /// before it asks a new device for samples.
    /// </summary>
    private void WaitForTheDevice(Sine sine)
    {
        var clock = Stopwatch.StartNew();
        while (sine.FramesGiven == 0)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("the device did not read a playing stream within 10 s");
            Thread.Sleep(5);
        }
        output.WriteLine($"the device first read the stream {clock.Elapsed.TotalSeconds:F2} s after it was played");
    }

    /// <summary>An endless 440 Hz sine at half scale, in both channels; notes how the device reads it.</summary>
    private sealed class Sine : IPcmSource
    {
        private long _frames;
        private long _reads;
        private long _firstRead;
        private long _lastRead;

        public bool Ended => false;
        public long FramesGiven => Interlocked.Read(ref _frames);
        public double MeanFramesPerRead => _reads == 0 ? 0 : FramesGiven / (double)_reads;
        public double MeanMillisecondsBetweenReads =>
            _reads < 2 ? 0 : Stopwatch.GetElapsedTime(_firstRead, _lastRead).TotalMilliseconds / (_reads - 1);

        public int Read(Span<float> into)
        {
            var now = Stopwatch.GetTimestamp();
            if (_reads++ == 0) _firstRead = now;
            _lastRead = now;
            var frames = into.Length / PcmFormat.Channels;
            for (var i = 0; i < frames; i++)
            {
                var sample = 0.5f * MathF.Sin(2 * MathF.PI * 440 * ((_frames + i) % PcmFormat.SampleRate) / PcmFormat.SampleRate);
                into[2 * i] = into[2 * i + 1] = sample;
            }
            Interlocked.Add(ref _frames, frames);
            return frames * PcmFormat.Channels;
        }
    }
}
