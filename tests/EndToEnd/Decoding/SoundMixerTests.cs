using Engine.Platform;
using Engine.Raylib;

namespace EndToEnd.Decoding;

/// <summary>
/// The desktop backend's mixer, block by block, with no thread or device: voices add up at their
/// volumes and end with their sound, and a stream counts as played only what the device has played.
/// </summary>
public sealed class SoundMixerTests
{
    private const int Block = SoundOutput.BlockFrames;

    public static TheoryData<string, int, float[], float, float, float> Mixes => new()
    {
        // name, channels, voice volumes, sample, expected left, expected right
        { "one voice as the file is", 2, [1f], 0.25f, 0.25f, -0.25f },
        { "two voices of one sound add up", 2, [1f, 1f], 0.25f, 0.5f, -0.5f },
        { "a voice at half volume", 2, [0.5f], 0.25f, 0.125f, -0.125f },
        { "a voice at volume 0 is silent", 2, [0f], 0.25f, 0f, 0f },
        { "a mono sound plays in both channels", 1, [1f], 0.25f, 0.25f, 0.25f },
        { "the sum is held within -1 to 1", 2, [1f, 1f, 1f], 0.5f, 1f, -1f },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Voices_mix_at_their_volumes(string name, int channels, float[] volumes, float sample, float left, float right)
    {
        var mixer = new SoundMixer();
        // Stereo sounds have their right channel negated, so a swapped or dropped channel shows.
        var sound = Sound(channels, frames: 4 * Block, sample);
        foreach (var volume in volumes)
        {
            var voice = mixer.CreateVoice(sound, channels);
            voice.Volume = volume;
            voice.Play();
        }
        var output = new float[Block * PcmFormat.Channels];

        mixer.Mix(output);

        Assert.True(Math.Abs(output[0] - left) < 1e-6 && Math.Abs(output[1] - right) < 1e-6,
            $"{name}: the first frame should be ({left}, {right}), not ({output[0]}, {output[1]})");
    }

    [Fact]
    public void A_voice_plays_for_its_length_then_stops_and_played_again_starts_over()
    {
        var mixer = new SoundMixer();
        var voice = mixer.CreateVoice(Sound(2, frames: Block * 5 / 2, 0.25f), 2);
        var output = new float[Block * PcmFormat.Channels];

        voice.Play();
        Assert.True(voice.IsPlaying);
        mixer.Mix(output);
        mixer.Mix(output);
        Assert.True(voice.IsPlaying, "two blocks into a sound of two and a half, it still plays");
        mixer.Mix(output);
        Assert.False(voice.IsPlaying, "once its last frame is mixed, it has ended");
        Assert.Equal(0.25f, output[Block - 2]);
        Assert.Equal(0f, output[Block + 2]);

        mixer.Mix(output);
        Assert.All(output, s => Assert.Equal(0f, s));
        voice.Play();
        mixer.Mix(output);
        Assert.Equal(0.25f, output[0]);
    }

    [Fact]
    public void Voices_leave_the_mix_once_they_have_ended_or_been_stopped_or_freed()
    {
        var mixer = new SoundMixer();
        var output = new float[Block * PcmFormat.Channels];
        var shortSound = Sound(2, frames: Block * 3 / 2, 0.01f);
        var longSound = Sound(2, frames: Block * 100, 0.01f);
        // A tap's sound, played over and over: each one-shot a voice of its own, freed by no one.
        for (var i = 0; i < 40; i++)
        {
            mixer.CreateVoice(shortSound, 2).Play();
            mixer.Mix(output);
        }
        var stopped = mixer.CreateVoice(longSound, 2);
        var freed = mixer.CreateVoice(longSound, 2);
        var playing = mixer.CreateVoice(longSound, 2);
        foreach (var voice in new[] { stopped, freed, playing }) voice.Play();
        mixer.Mix(output);
        mixer.Mix(output);
        Assert.Equal(3, mixer.VoicesMixed);

        stopped.Stop();
        freed.Dispose();
        mixer.Mix(output);

        Assert.Equal(1, mixer.VoicesMixed);
        Assert.True(playing.IsPlaying);
        Assert.Equal(0.01f, output[0], 6);
    }

    [Fact]
    public void A_stream_counts_as_played_only_what_the_device_no_longer_holds_and_all_of_it_once_the_device_has_played_past_its_pause()
    {
        var mixer = new SoundMixer();
        using var stream = mixer.Open(new Silence());
        var output = new float[Block * PcmFormat.Channels];
        stream.Play();

        for (var i = 0; i < 10; i++) mixer.Mix(output);
        mixer.Heard(heldFrames: 3 * Block);
        Assert.Equal(7 * Block, stream.FramesPlayed);

        stream.Pause();
        mixer.Mix(output);
        mixer.Heard(heldFrames: 3 * Block);
        Assert.Equal(8 * Block, stream.FramesPlayed);
        mixer.Mix(output);
        mixer.Mix(output);
        mixer.Heard(heldFrames: 3 * Block);
        Assert.Equal(10 * Block, stream.FramesPlayed);

        // A device that holds more than the stream ever gave counts none of it yet, and never goes back.
        stream.Play();
        mixer.Mix(output);
        mixer.Heard(heldFrames: 20 * Block);
        Assert.Equal(10 * Block, stream.FramesPlayed);
    }

    private static float[] Sound(int channels, int frames, float sample)
    {
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++) samples[i] = channels == 2 && i % 2 == 1 ? -sample : sample;
        return samples;
    }

    /// <summary>A source that always has samples: zeros.</summary>
    private sealed class Silence : IPcmSource
    {
        public bool Ended => false;

        public int Read(Span<float> into)
        {
            into.Clear();
            return into.Length;
        }
    }
}
