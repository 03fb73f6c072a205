using Engine.Headless;
using Engine.Media.Video;
using Engine.Platform;

namespace Engine.Tests.Media.Video;

/// <summary>
/// The video player on the real decoder and the tiny clips: what runs while a video plays and at
/// each seek, a clip without sound, and the sound heard against the picture's clock after a seek.
/// Frames and samples come in real time, so every wait here is for what the player shows, with a
/// deadline far beyond what it takes.
/// </summary>
public sealed class VideoPlayerOnFfmpegTests(TestClips clips) : IClassFixture<TestClips>
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    private (TestHost Host, VideoPlayer Player) Player(string clip, float frameTime, bool soundDevice = false, IVideoDecoder? decoder = null)
    {
        var host = new TestHost(clips.Root, rethrowErrors: false, videoDecoder: decoder ?? new FfmpegDecoder()) { FrameTime = frameTime };
        host.Platform.Audio.StreamsHaveDevice = soundDevice;
        var player = host.CreateScene().CreateObject("Video").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Clip = host.World.Assets.Load<VideoClip>(clip, host.World.ComponentTypes);
        return (host, player);
    }

    /// <summary>Runs frames, leaving the decoder a moment between them, until the condition holds.</summary>
    private static void RunUntil(TestHost host, Func<bool> condition, string what)
    {
        var giveUp = DateTime.UtcNow + Deadline;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < giveUp, $"{what} did not come");
            host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The one ffmpeg reading the clip, once every other has been killed.</summary>
    private static int TheOneReading(string path)
    {
        var giveUp = DateTime.UtcNow + Deadline;
        while (true)
        {
            var reading = FfmpegChildren.Reading(path);
            if (reading.Count == 1) return reading.Single();
            Assert.True(DateTime.UtcNow < giveUp, $"{reading.Count} ffmpeg processes read {path}, not one");
            Thread.Sleep(5);
        }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_playing_video_and_each_seek_start_one_ffmpeg_for_picture_and_sound_and_stopping_ends_it()
    {
        // ffmpeg through a wrapper that notes each start (its id, which ffmpeg then keeps).
        var folder = Directory.CreateTempSubdirectory("playwheel-ffmpeg-").FullName;
        var log = System.IO.Path.Combine(folder, "started");
        var ffmpeg = System.IO.Path.Combine(folder, "ffmpeg");
        File.WriteAllText(ffmpeg, $"#!/bin/sh\necho $$ >> '{log}'\nexec ffmpeg \"$@\"\n");
        File.SetUnixFileMode(ffmpeg, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        int[] Started() => File.Exists(log) ? File.ReadAllLines(log).Select(int.Parse).ToArray() : [];
        // A sound device that plays nothing: the picture holds on each sought frame and its ffmpeg waits on the player, running.
        var (host, player) = Player("long.mkv", frameTime: 0.02f, soundDevice: true, decoder: new FfmpegDecoder("ffprobe", ffmpeg, FfmpegDecoder.ProbeLimit));
        var path = clips.Path("long.mkv");
        try
        {
            player.Play();
            RunUntil(host, () => player.Frame == 0, "the first frame");
            Assert.Equal(new[] { TheOneReading(path) }, Started());

            // Each well before the end, so that more of the clip is left than its pipe and its ring hold.
            foreach (var frame in new long[] { 150, 40, 120, 90 })
            {
                var before = Started();
                player.Frame = frame;
                RunUntil(host, () => player.Frame == frame, $"frame {frame}");
                Assert.Equal(before.Append(TheOneReading(path)), Started());
            }
            player.Stop();

            // Killed at once (the decoder's own tests hold its pipe open to see that), reaped soon after.
            var giveUp = DateTime.UtcNow + Deadline;
            while (FfmpegChildren.OfThisProcess().Any(c => c.Id == Started()[^1]))
            {
                Assert.True(DateTime.UtcNow < giveUp, $"ffmpeg {Started()[^1]} is still there after Stop");
                Thread.Sleep(5);
            }
        }
        finally
        {
            host.World.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_clip_without_sound_plays_its_frames_in_order_to_its_end()
    {
        var (host, player) = Player("silent.mkv", frameTime: 0.02f);
        var shown = new List<long>();
        var ends = 0;
        player.SendFrameReadyEvents = true;
        player.FrameReady += (_, frame) => shown.Add(frame);
        player.LoopPointReached += _ => ends++;
        player.Play();

        RunUntil(host, () => ends > 0, "the end");
        host.Step(10);

        Assert.Equal(0, shown[0]);
        Assert.Equal(29, shown[^1]);
        Assert.Equal(shown.Order().Distinct(), shown);
        Assert.Equal(TestClips.LumaOf(29), HeadlessGraphics.VideoFrameOf(player.Texture!.TextureFor(host.Platform.Graphics))![0]);
        Assert.Equal((1, false, 3.0), (ends, player.IsPlaying, player.Time));
        Assert.Empty(host.World.Log.Errors);
        host.World.Dispose();
    }

    [Theory]
    [InlineData(new long[] { 15 })]
    [InlineData(new long[] { 22, 7 })]
    [InlineData(new long[] { 1, 25, 11 })]
    public void After_each_seek_the_sound_heard_is_where_the_picture_s_clock_is(long[] seeks)
    {
        // A device that plays a sixtieth of a second of sound each frame, as the frame's own time.
        const float frame = 1 / 60f;
        var (host, player) = Player("timed.mkv", frameTime: frame, soundDevice: true);
        var audio = host.Platform.Audio;
        var shown = new List<long>();
        player.SendFrameReadyEvents = true;
        player.FrameReady += (_, index) => shown.Add(index);
        player.Play();

        foreach (var target in seeks.Prepend(0))
        {
            if (target > 0) player.Frame = target;
            shown.Clear();
            var compared = 0;
            var giveUp = DateTime.UtcNow + Deadline;
            // A third of a second of play after the sought frame's start, compared every frame.
            while (compared < 20)
            {
                Assert.True(DateTime.UtcNow < giveUp, $"the video did not play on from frame {target}");
                var stream = audio.Streams.Count > 0 ? audio.Streams[^1] : null;
                if (stream is { Playing: true }) Play(stream, (int)(frame * PcmFormat.SampleRate), giveUp);
                host.RunFrame();
                if (stream is not { Playing: true, Samples.Count: > 0 } || player.Time <= target / 10.0 + 0.05) continue;
                var heard = TestClips.MillisecondOf(stream.Samples[^1]) / 1000.0;
                Assert.True(Math.Abs(player.Time - heard) <= 0.040,
                    $"after the seek to frame {target}, the clock reads {player.Time:0.000} s and the sound heard was made for {heard:0.000} s");
                compared++;
            }
            Assert.Equal(target, shown[0]);
        }
        host.World.Dispose();
    }

    /// <summary>Plays this many sample frames of the stream, waiting for the decoder to have them (or to end).</summary>
    private static void Play(HeadlessAudio.HeadlessStream stream, int frames, DateTime giveUp)
    {
        var wanted = stream.FramesPlayed + frames;
        while (stream.FramesPlayed < wanted && DateTime.UtcNow < giveUp)
            if (stream.Pull((int)(wanted - stream.FramesPlayed)) == 0) Thread.Sleep(1);
    }
}
