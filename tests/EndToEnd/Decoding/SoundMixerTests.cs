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

    public static TheoryData<string, bool, float, float, float, bool, float> Levels => new()
    {
        // name, a voice (else a stream), its own volume, music volume, effects volume, muted, expected left
        { "a voice at half the effects volume", true, 1f, 1f, 0.5f, false, 0.125f },
        { "a voice at its own half of half the effects volume", true, 0.5f, 1f, 0.5f, false, 0.0625f },
        { "a voice is not turned down by the music volume", true, 1f, 0f, 1f, false, 0.25f },
        { "a stream at half the music volume", false, 1f, 0.5f, 1f, false, 0.125f },
        { "a stream at its own half of half the music volume", false, 0.5f, 0.5f, 1f, false, 0.0625f },
        { "a stream is not turned down by the effects volume", false, 1f, 1f, 0f, false, 0.25f },
        { "a muted voice is silent", true, 1f, 1f, 1f, true, 0f },
        { "a muted stream is silent", false, 1f, 1f, 1f, true, 0f },
        { "a level above 1 is taken as 1", true, 1f, 1f, 2f, false, 0.25f },
        { "a level that is no number is taken as silence", false, 1f, float.NaN, 1f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Voices_play_at_the_effects_volume_and_streams_at_the_music_volume_and_nothing_is_heard_muted(
        string name, bool voice, float own, float music, float effects, bool muted, float left)
    {
        var mixer = new SoundMixer { MusicVolume = music, EffectsVolume = effects, Muted = muted };
        using IDisposable sound = voice ? mixer.CreateVoice(Sound(2, frames: 4 * Block, 0.25f), 2) : mixer.Open(new Constant(0.25f, -0.25f));
        if (sound is IVoice v)
        {
            v.Volume = own;
            v.Play();
        }
        if (sound is IAudioStream s)
        {
            s.Volume = own;
            s.Play();
        }
        var output = new float[Block * PcmFormat.Channels];

        mixer.Mix(output);

        Assert.True(Math.Abs(output[0] - left) < 1e-6 && Math.Abs(output[1] + left) < 1e-6,
            $"{name}: the first frame should be ({left}, {-left}), not ({output[0]}, {output[1]})");
    }

    [Fact]
    public void A_level_set_while_sounds_play_reaches_them_from_the_next_block_and_unmuted_they_are_heard_at_the_levels_kept()
    {
        var mixer = new SoundMixer();
        var voice = mixer.CreateVoice(Sound(2, frames: 10 * Block, 0.25f), 2);
        using var stream = mixer.Open(new Constant(0.125f, -0.125f));
        voice.Play();
        stream.Play();
        var output = new float[Block * PcmFormat.Channels];
        var heard = new List<float>();
        void MixBlock()
        {
            mixer.Mix(output);
            heard.Add(output[0]);
        }

        MixBlock();
        mixer.EffectsVolume = 0.5f;
        MixBlock();
        mixer.MusicVolume = 0.5f;
        MixBlock();
        mixer.Muted = true;
        MixBlock();
        mixer.Muted = false;
        MixBlock();

        // The voice's 0.25 and the stream's 0.125, each at the level of its kind.
        Assert.Equal([0.375f, 0.25f, 0.1875f, 0f, 0.1875f], heard);
    }

    [Fact]
    public void Muted_a_voice_still_ends_with_its_sound_and_a_stream_is_still_read_and_counted_as_played()
    {
        var mixer = new SoundMixer { Muted = true };
        var voice = mixer.CreateVoice(Sound(2, frames: Block * 5 / 2, 0.25f), 2);
        var source = new Constant(0.25f, -0.25f);
        using var stream = mixer.Open(source);
        voice.Play();
        stream.Play();
        var output = new float[Block * PcmFormat.Channels];

        mixer.Mix(output);
        mixer.Mix(output);
        Assert.True(voice.IsPlaying, "muted, two blocks into a sound of two and a half, it still plays");
        mixer.Mix(output);
        Assert.False(voice.IsPlaying, "muted, once its last frame is mixed, it has ended");
        mixer.Heard(heldFrames: Block);

        Assert.All(output, s => Assert.Equal(0f, s));
        Assert.True(source.FramesRead == 3 * Block, $"muted, the stream should still be read, 3 blocks of it, not {source.FramesRead} frames");
        Assert.True(stream.FramesPlayed == 2 * Block, $"muted, the stream should count what the device played, 2 blocks, not {stream.FramesPlayed} frames");
    }

    private static float[] Sound(int channels, int frames, float sample)
    {
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++) samples[i] = channels == 2 && i % 2 == 1 ? -sample : sample;
        return samples;
    }

    /// <summary>A source that always has samples: the one given in the left channel, the other in the right.</summary>
    private sealed class Constant(float left, float right) : IPcmSource
    {
        public long FramesRead { get; private set; }

        public bool Ended => false;

        public int Read(Span<float> into)
        {
            for (var i = 0; i < into.Length; i++) into[i] = i % 2 == 0 ? left : right;
            FramesRead += into.Length / PcmFormat.Channels;
            return into.Length;
        }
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
