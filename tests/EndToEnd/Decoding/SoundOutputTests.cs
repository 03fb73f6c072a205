using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Platform;
using Engine.Raylib;

namespace EndToEnd.Decoding;

/// <summary>
/// The desktop backend's output thread against devices of the test's own making: one that goes
/// away, one that stops answering, none at all. Whatever the device does, streams go on being
/// pulled and voices end, a device that opens later is played to, and closing returns.
/// </summary>
public sealed class SoundOutputTests : IDisposable
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);
    private readonly ConcurrentQueue<string> _changes = new();
    private readonly ManualResetEventSlim _release = new();

    public void Dispose() => _release.Set();

    [Fact]
    public void A_device_that_goes_away_leaves_the_stream_counting_and_one_that_opens_later_is_played_to()
    {
        var first = new FakeSink(_release, failAfter: 30);
        var second = new FakeSink(_release);
        var tries = 0;
        var mixer = new SoundMixer();
        using var output = Output(mixer, () => ++tries switch
        {
            1 => (first, ""),
            2 => (null, "nothing there"),
            _ => (second, ""),
        });
        using var stream = mixer.Open(new Constant(0.25f));
        stream.Play();

        WaitUntil(() => _changes.Any(c => c.StartsWith("Fake went away (unplugged)", StringComparison.Ordinal)), "the first device to be lost");
        var whenLost = stream.FramesPlayed;
        WaitUntil(() => second.Peak >= 0.25f, "the device that opened later to be played the stream");

        Assert.Equal(["Fake went away (unplugged); unheard until a device opens again", "playing through Fake"], _changes);
        Assert.True(tries == 3, $"after the device went, no device and then a new one should have been tried, not {tries} tries");
        Assert.True(stream.FramesPlayed > whenLost, $"the stream should have gone on counting without a device: {whenLost} then {stream.FramesPlayed}");
    }

    [Fact]
    public async Task A_device_that_stops_answering_is_left_to_itself_the_stream_goes_on_and_closing_returns()
    {
        var stuck = new FakeSink(_release, stickAfter: 30);
        var later = new FakeSink(_release);
        var tries = 0;
        var mixer = new SoundMixer();
        var output = Output(mixer, () => Interlocked.Increment(ref tries) == 1 ? (stuck, "") : (later, ""));
        using var stream = mixer.Open(new Constant(0.25f));
        stream.Play();

        WaitUntil(() => _changes.Contains("Fake stopped answering; unheard until a device opens again"), "the held device to be given up");
        var whenGivenUp = stream.FramesPlayed;
        WaitUntil(() => stream.FramesPlayed > whenGivenUp + PcmFormat.SampleRate / 10, "the stream to go on without the device");
        Assert.True(tries == 1, $"no device should be opened while the last one still holds its thread, but {tries} were tried");

        _release.Set();
        WaitUntil(() => later.Peak >= 0.25f, "a device to be played to once the held one let go");
        later.StickAgain();
        WaitUntil(() => later.Holding, "the new device to hold the output's thread");
        var closing = Task.Run(output.Dispose);
        Assert.True(await Task.WhenAny(closing, Task.Delay(Deadline)) == closing, "closing should return while the device holds the output's thread");
    }

    [Fact]
    public void Without_a_device_a_voice_ends_when_its_length_has_passed()
    {
        var mixer = new SoundMixer();
        using var output = Output(mixer, () => (null, "nothing there"));
        var voice = mixer.CreateVoice(new float[PcmFormat.SampleRate / 20], 1);

        voice.Play();

        Assert.True(voice.IsPlaying);
        WaitUntil(() => !voice.IsPlaying, "the voice of 50 ms to end");
        Assert.Null(output.Device);
        Assert.Equal("nothing there", output.LastError);
    }

    private SoundOutput Output(SoundMixer mixer, Func<(ISoundSink?, string)> open)
    {
        var output = new SoundOutput(mixer, open);
        output.Changed += _changes.Enqueue;
        return output;
    }

    private static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Deadline) Assert.Fail($"waited {Deadline.TotalSeconds} s for {what}");
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// A device that plays a block each 10 ms and keeps the loudest sample it was given; it can go
    /// away after so many blocks, or hold the writer until the test lets go.
    /// </summary>
    private sealed class FakeSink(ManualResetEventSlim release, int failAfter = int.MaxValue, int stickAfter = int.MaxValue) : ISoundSink
    {
        private int _written;
        private float _peak;
        private volatile bool _holding;

        public string Name => "Fake";
        public long HeldFrames => 2 * SoundOutput.BlockFrames;
        public float Peak => Volatile.Read(ref _peak);
        public bool Holding => _holding;

        /// <summary>From the next write on, it holds the writer until the test lets go.</summary>
        public void StickAgain()
        {
            release.Reset();
            Volatile.Write(ref stickAfter, 0);
        }

        public bool Write(ReadOnlySpan<float> samples, out string error)
        {
            error = "";
            if (++_written > failAfter)
            {
                error = "unplugged";
                return false;
            }
            if (_written > Volatile.Read(ref stickAfter))
            {
                _holding = true;
                release.Wait();
            }
            foreach (var sample in samples) if (sample > _peak) Volatile.Write(ref _peak, sample);
            Thread.Sleep(10);
            return true;
        }

        public void Dispose() { }
    }

    private sealed class Constant(float sample) : IPcmSource
    {
        public bool Ended => false;

        public int Read(Span<float> into)
        {
            into.Fill(sample);
            return into.Length;
        }
    }
}
