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

        using var recording = _sound!.StartRecording(heard ? "heard" : "muted");
        stream.Play();
        WaitForTheDevice(sine);
        // A second and a half of the sine through the device, however long that takes here.
        WaitUntil(() => stream.FramesPlayed > 1.5 * PcmFormat.SampleRate, "a second and a half of frames played");
        stream.Pause();
        // What the device and the server still held comes through after the pause.
        recording.WaitUntilRecorded(recording.Seconds + 0.5);
        recording.Stop();

        var stretch = recording.Heard(0.01);
        var (rms, peak) = stretch is { } s ? recording.Loudness(s.From, s.To - s.From) : recording.Loudness();
        var figures = $"{recording.Seconds:0.00} s recorded, sound {(stretch is { } h ? $"from {h.From:0.00} to {h.To:0.00} s" : "nowhere")}, RMS {rms:0.0000}, peak {peak:0.0000}; {stream.FramesPlayed} frames played";
        output.WriteLine(figures);
        // The sine's RMS is 0.35 while it plays; silence is exactly 0.
        if (heard) Assert.True(stretch is { } t && t.To - t.From > 1 && rms > 0.1 && peak < 0.6, $"the sine should be heard for over a second, unclipped: {figures}");
        else Assert.True(stretch is null && peak < 0.001, $"a stream at volume 0 should be silent: {figures}");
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
        // A second's worth of the device's calls, however long the machine takes to make them.
        WaitUntil(() => stream.FramesPlayed - startFrames >= PcmFormat.SampleRate, "a second of frames played");
        var (endFrames, elapsed) = (stream.FramesPlayed, clock.Elapsed.TotalSeconds);
        // A block under way finishes before the pause returns, and the source is not read after it.
        stream.Pause();
        var given = sine.FramesGiven;
        // Counted frames are those the source gave, less what the device still holds: a few thousand at most.
        Assert.InRange(given - stream.FramesPlayed, 0, 4096);
        // What the device held of the stream is played out, and then the count stands still.
        WaitUntil(() => stream.FramesPlayed == given, "the device to play out what it held of the paused stream");
        Thread.Sleep(500);

        // How fast the device reads is the machine's business (bench/, not here); reported only.
        output.WriteLine($"{(endFrames - startFrames) / elapsed:F0} frames a second; the device asked for {sine.MeanFramesPerRead:F0} frames a call, every {sine.MeanMillisecondsBetweenReads:F1} ms");
        Assert.Equal(given, stream.FramesPlayed);
        Assert.Equal(given, sine.FramesGiven);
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
        WaitUntil(() => sine.FramesGiven > 0, "the device's first read of a playing stream");
        output.WriteLine($"the device first read the stream {clock.Elapsed.TotalSeconds:F2} s after it was played");
    }

    /// <summary>Polls until the condition holds; a bound on waiting on a busy machine, not a measure of speed.</summary>
    private static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail($"gave up waiting for {what} after 60 s");
            Thread.Sleep(5);
        }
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
