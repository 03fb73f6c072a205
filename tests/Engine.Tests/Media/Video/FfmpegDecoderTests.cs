using Engine.Media.Video;
using Engine.Platform;

namespace Engine.Tests.Media.Video;

/// <summary>
/// ffprobe and ffmpeg on tiny clips whose frames say their own number in their pixels: metadata,
/// frames from any start, sound tracks, failures that name the file, and no child left behind.
/// </summary>
public sealed class FfmpegDecoderTests(TestClips clips) : IClassFixture<TestClips>
{
    private readonly FfmpegDecoder _decoder = new();

    [Theory]
    [InlineData("silent.mkv", 64, 48, 30, 0)]
    [InlineData("one.mkv", 64, 48, 30, 1)]
    [InlineData("two.mkv", 64, 48, 30, 2)]
    [InlineData("odd.mkv", 63, 47, 10, 0)]
    public void Probing_reads_the_size_the_rate_the_frame_count_and_the_sound_tracks(string clip, int width, int height, long frames, int tracks)
    {
        var info = _decoder.Probe(clips.Path(clip));

        Assert.Equal(new VideoInfo(width, height, TestClips.Rate, frames, tracks), info);
        Assert.Equal(frames / TestClips.Rate, info.Length, 1e-9);
    }

    [Theory]
    [InlineData("two.mkv", 0)]
    [InlineData("odd.mkv", 0)] // chroma planes of ⌈w/2⌉ × ⌈h/2⌉
    [InlineData("silent.mkv", 1)]
    [InlineData("silent.mkv", 7)]
    [InlineData("silent.mkv", 15)]
    [InlineData("silent.mkv", 29)] // the last
    public void Decoding_from_frame_n_gives_every_frame_from_n_in_order_with_its_own_pixels_and_then_ends_once(string clip, long first)
    {
        var info = _decoder.Probe(clips.Path(clip));
        using var decoding = _decoder.Start(clips.Path(clip), info, first);

        var indices = TakeAll(decoding, info);

        Assert.Equal(Enumerable.Range((int)first, (int)(info.FrameCount - first)).Select(i => (long)i), indices);
        Assert.False(decoding.TryTake(out _));
        Assert.True(decoding.Finished);
        Assert.Null(decoding.Error);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 15)] // from half-way: the sound starts at frame 15's start time
    [InlineData(1, 21)]
    public void A_sound_track_plays_from_the_start_frame_s_time_to_the_end(int track, long first)
    {
        var info = _decoder.Probe(clips.Path("two.mkv"));
        using var decoding = _decoder.Start(clips.Path("two.mkv"), info, first);
        var source = decoding.Audio(track);

        var buffer = new float[3001]; // odd on purpose: only whole frames are handed over
        long frames = 0;
        float peak = 0;
        while (!source.Ended)
        {
            // The frames are taken too, as a player takes them: the stream brings both in step.
            while (decoding.TryTake(out var frame)) decoding.Recycle(frame);
            int n = source.Read(buffer);
            Assert.Equal(0, n % PcmFormat.Channels);
            if (n == 0) Thread.Sleep(1);
            frames += n / PcmFormat.Channels;
            foreach (var s in buffer.AsSpan(0, n)) peak = Math.Max(peak, Math.Abs(s));
        }

        double expected = (info.Length - first / info.FrameRate) * PcmFormat.SampleRate;
        Assert.InRange(frames, expected - 480, expected + 480); // within 10 ms
        Assert.InRange(peak, 0.05f, 1f); // the tone (⅛ full scale, spread over two channels), not silence
        Assert.Equal(0, source.Read(buffer));
    }

    [Theory]
    [InlineData("silent.mkv", 0)]
    [InlineData("one.mkv", 0)]
    [InlineData("two.mkv", 0)]
    [InlineData("two.mkv", 15)]
    public void A_decoding_runs_one_ffmpeg_for_its_picture_and_every_sound_track(string clip, long first)
    {
        var path = clips.Path(clip);
        var info = _decoder.Probe(path);
        using var decoding = (FfmpegDecoding)_decoder.Start(path, info, first);

        var ids = decoding.ProcessIds.ToList();

        // Decodings of the same clip by the tests before are killed, if not yet reaped: they do not count.
        Assert.Single(ids);
        Assert.Equal(ids, FfmpegChildren.Reading(path).Order());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(29)] // the last frame
    public void The_sound_starts_at_the_start_frame_s_own_time_and_goes_on_without_a_gap_to_the_end(long first)
    {
        var path = clips.Path("timed.mkv");
        var info = _decoder.Probe(path);
        using var decoding = _decoder.Start(path, info, first);

        var (frames, sound) = PlayAll(decoding);

        Assert.Equal(Enumerable.Range((int)first, (int)(info.FrameCount - first)).Select(i => (long)i), frames);
        AssertWhole(sound, fromMillisecond: (int)(first * 100), toMillisecond: 2999);
    }

    [Fact]
    public void A_decoding_nobody_takes_from_keeps_its_sound_until_it_is_played()
    {
        // Two frames a second: the frames it holds are more than the second of sound its ring holds,
        // so the ring fills while the player is paused.
        var path = clips.Path("slow.mkv");
        var info = _decoder.Probe(path);
        using var decoding = _decoder.Start(path, info, 0);

        // Paused, longer than a ring may go unread before its sound counts as not played.
        Thread.Sleep(FfmpegSoundTrack.Unplayed * 4);
        var (frames, sound) = PlayAll(decoding);

        Assert.Equal(info.FrameCount, frames.Count);
        AssertWhole(sound, fromMillisecond: 0, toMillisecond: 3999);
    }

    [Theory]
    [InlineData("nothing-here.mp4", typeof(FileNotFoundException), "no such file")]
    [InlineData("letter.mp4", typeof(InvalidDataException), "Invalid data")]
    [InlineData("tone.flac", typeof(InvalidDataException), "no video stream")]
    public void Probing_what_is_not_a_video_fails_naming_the_file_and_why(string file, Type exception, string why)
    {
        var path = clips.Path(file);

        var e = Assert.Throws(exception, () => _decoder.Probe(path));

        Assert.Contains(path, e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Probing_without_ffprobe_installed_says_how_to_install_it()
    {
        var decoder = new FfmpegDecoder("/nonexistent/ffprobe", "ffmpeg", FfmpegDecoder.ProbeLimit);

        var e = Assert.Throws<InvalidDataException>(() => decoder.Probe(clips.Path("silent.mkv")));

        Assert.Contains(clips.Path("silent.mkv"), e.Message);
        Assert.Contains("scripts/setup", e.Message);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_probe_that_hangs_is_stopped_with_what_it_started_and_the_file_refused()
    {
        // A stand-in for ffprobe that starts a child of its own, tells its id (written whole, under
        // its final name only once complete) and waits for it. The child must be running when the
        // limit stops the probe, or there is nothing to see: a probe stopped before its shell got so
        // far is tried again with a longer limit, so the test does not hang on how busy the machine is.
        var hang = clips.Path("hang.sh");
        var sleeper = clips.Path("sleeper.pid");
        File.WriteAllText(hang, $"#!/bin/sh\nsleep 600 &\necho $! > '{sleeper}.part'\nmv '{sleeper}.part' '{sleeper}'\nwait\n");
        File.SetUnixFileMode(hang, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        for (var limit = TimeSpan.FromSeconds(0.5); ; limit *= 2)
        {
            File.Delete(sleeper);
            var decoder = new FfmpegDecoder(hang, "ffmpeg", limit);

            var e = Assert.Throws<InvalidDataException>(() => decoder.Probe(clips.Path("silent.mkv")));

            Assert.Contains(clips.Path("silent.mkv"), e.Message);
            Assert.Contains("stopped", e.Message);
            if (!File.Exists(sleeper))
            {
                // Stopped before its child was known; had it started one, the stop took it along.
                Assert.True(limit < TimeSpan.FromSeconds(60), $"the stand-in never started its child within a {limit.TotalSeconds} s limit");
                continue;
            }
            var child = int.Parse(File.ReadAllText(sleeper));
            Assert.True(FfmpegChildren.Killed(child), $"the hung probe's own child {child} still runs, with no kill on its way");
            return;
        }
    }

    [Theory]
    [InlineData("letter.mp4", "ffmpeg", "Invalid data")]
    [InlineData("silent.mkv", "/nonexistent/ffmpeg", "scripts/setup")]
    public void A_decoding_that_fails_finishes_with_an_error_naming_the_file(string file, string ffmpeg, string why)
    {
        var decoder = new FfmpegDecoder("ffprobe", ffmpeg, FfmpegDecoder.ProbeLimit);
        using var decoding = decoder.Start(clips.Path(file), new VideoInfo(TestClips.Width, TestClips.Height, TestClips.Rate, 30, 1), 0);

        Eventually(() => decoding.Finished);

        Assert.False(decoding.TryTake(out _));
        Assert.Contains(clips.Path(file), decoding.Error);
        Assert.Contains(why, decoding.Error);
    }

    [Fact]
    public void An_ffmpeg_that_keeps_a_wanted_frame_back_past_the_stall_limit_is_stopped_and_the_decoding_ends_there()
    {
        // A stand-in for ffmpeg that writes two frames and then hangs with its output open.
        var folder = Directory.CreateTempSubdirectory("playwheel-ffmpeg-").FullName;
        var ffmpeg = System.IO.Path.Combine(folder, "ffmpeg");
        var info = new VideoInfo(TestClips.Width, TestClips.Height, TestClips.Rate, 30, 0);
        var stream = System.IO.Path.Combine(folder, "two frames.avi");
        File.WriteAllBytes(stream, AviOf(frames: 2, IVideoTexture.FrameBytes(info.Width, info.Height)));
        File.WriteAllText(ffmpeg, $"#!/bin/sh\ncat '{stream}'\nexec sleep 60\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(ffmpeg, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var decoder = new FfmpegDecoder("ffprobe", ffmpeg, FfmpegDecoder.ProbeLimit, stallLimit: TimeSpan.FromMilliseconds(300));
        try
        {
            using var decoding = (FfmpegDecoding)decoder.Start(clips.Path("silent.mkv"), info, 0);
            var ids = decoding.ProcessIds.ToList();

            var indices = new List<long>();
            Eventually(() =>
            {
                while (decoding.TryTake(out var frame))
                {
                    indices.Add(frame.Index);
                    decoding.Recycle(frame);
                }
                return decoding.Finished;
            });

            Assert.Equal([0L, 1L], indices);
            Assert.Contains(clips.Path("silent.mkv"), decoding.Error);
            Assert.Contains("ffmpeg gave no frame for 0.3 s and was stopped at frame 2", decoding.Error);
            Assert.All(ids, id => Assert.True(FfmpegChildren.Killed(id), $"the stuck ffmpeg {id} should be stopped"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disposing_leaves_no_ffmpeg_behind_even_while_the_reader_waits_on_a_full_queue(bool midStream)
    {
        var info = _decoder.Probe(clips.Path("two.mkv"));
        var decoding = (FfmpegDecoding)_decoder.Start(clips.Path("two.mkv"), info, 0);
        var ids = decoding.ProcessIds.ToList();
        if (midStream)
            Eventually(() => decoding.QueuedFrames == decoding.FrameBuffers);
        else
            TakeAll(decoding, info);

        decoding.Dispose();
        decoding.Dispose();

        // Killed at once; reaped by the decoding's own thread within moments.
        Eventually(() => !FfmpegChildren.OfThisProcess().Any(c => ids.Contains(c.Id)));
        Assert.False(decoding.TryTake(out _));
    }

    [Fact]
    public void A_decoding_after_one_of_the_same_size_was_disposed_reuses_its_frame_buffers()
    {
        var info = _decoder.Probe(clips.Path("silent.mkv"));
        var first = (FfmpegDecoding)_decoder.Start(clips.Path("silent.mkv"), info, 0);
        Eventually(() => first.QueuedFrames == first.FrameBuffers);
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        var taken = new List<VideoFrame>();
        for (var i = 0; i < first.FrameBuffers; i++)
        {
            Assert.True(first.TryTake(out var frame));
            buffers.Add(frame.Pixels);
            taken.Add(frame);
        }
        foreach (var frame in taken) first.Recycle(frame);
        Eventually(() => first.QueuedFrames == first.FrameBuffers); // every buffer filled again, none in the reader's hands

        first.Dispose();
        using var second = _decoder.Start(clips.Path("silent.mkv"), info, 10);
        VideoFrame? next = null;
        Eventually(() => second.TryTake(out next));

        Assert.Equal(10, next!.Index);
        Assert.Contains(next.Pixels, buffers);
        AssertPixelsOf(next, info);
    }

    [Fact]
    public void Disposing_kills_at_once_and_leaves_the_waiting_to_a_thread_of_its_own()
    {
        // A stand-in for ffmpeg that leaves a child holding its output and error pipes open after it
        // is killed: whoever waits for the pipes to close waits until that child ends.
        var folder = Directory.CreateTempSubdirectory("playwheel-ffmpeg-").FullName;
        var held = System.IO.Path.Combine(folder, "held");
        var ffmpeg = System.IO.Path.Combine(folder, "ffmpeg");
        // Long sleeps: the children are killed by id at the end, which must still be theirs (ids come round again).
        File.WriteAllText(ffmpeg, $"#!/bin/sh\nsleep 600 &\necho $! >> '{held}'\nexec sleep 600\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(ffmpeg, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var decoding = (FfmpegDecoding)new FfmpegDecoder("ffprobe", ffmpeg, FfmpegDecoder.ProbeLimit)
            .Start(clips.Path("one.mkv"), new VideoInfo(TestClips.Width, TestClips.Height, TestClips.Rate, 30, 1), 0);
        var ids = decoding.ProcessIds.ToList();
        Eventually(() => File.Exists(held) && File.ReadAllLines(held).Length == 1);
        try
        {
            decoding.Dispose();

            // Back from Dispose while the pipes are still held: the wait is the reaper thread's.
            Assert.Contains("ffmpeg reaper", ThreadNamesOfThisProcess());
            Assert.All(ids, id => Assert.True(FfmpegChildren.Killed(id), $"ffmpeg {id} should be killed by the time Dispose returns"));
        }
        finally
        {
            foreach (var line in File.ReadAllLines(held)) _ = Kill(int.Parse(line), 9);
        }
        Eventually(() => !FfmpegChildren.OfThisProcess().Any(c => ids.Contains(c.Id)) && !ThreadNamesOfThisProcess().Contains("ffmpeg reaper"));
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The start of an AVI stream as ffmpeg writes one to a pipe (sizes it cannot know left at their largest), with this many black frames.</summary>
    private static byte[] AviOf(int frames, int frameBytes)
    {
        var bytes = new List<byte>();
        void Add(string text) => bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(text));
        void Size(uint size) => bytes.AddRange(BitConverter.GetBytes(size));
        Add("RIFF"); Size(uint.MaxValue); Add("AVI ");
        Add("LIST"); Size(4); Add("hdrl"); Add("JUNK"); Size(0);
        Add("LIST"); Size(uint.MaxValue); Add("movi");
        for (var i = 0; i < frames; i++)
        {
            Add("00dc"); Size((uint)frameBytes);
            bytes.AddRange(new byte[frameBytes]);
            if (frameBytes % 2 == 1) bytes.Add(0);
        }
        return bytes.ToArray();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private static List<string> ThreadNamesOfThisProcess()
    {
        var names = new List<string>();
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try { names.Add(File.ReadAllText(System.IO.Path.Combine(task, "comm")).TrimEnd('\n')); }
            catch (IOException) { } // it ended while being looked at
        }
        return names;
    }

    private static void AssertPixelsOf(VideoFrame frame, VideoInfo info)
    {
        int luma = info.Width * info.Height;
        Assert.Equal(IVideoTexture.FrameBytes(info.Width, info.Height), frame.Pixels.Length);
        Assert.True(frame.Pixels.AsSpan(0, luma).IndexOfAnyExcept(TestClips.LumaOf(frame.Index)) < 0, $"frame {frame.Index}'s luma");
        Assert.True(frame.Pixels.AsSpan(luma).IndexOfAnyExcept((byte)128) < 0, $"frame {frame.Index}'s colour");
    }

    /// <summary>Takes every frame until the decoding finishes, checking each one's pixels, and returns their indices.</summary>
    private static List<long> TakeAll(IVideoDecoding decoding, VideoInfo info)
    {
        var indices = new List<long>();
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (!decoding.Finished && DateTime.UtcNow < giveUp)
        {
            if (!decoding.TryTake(out var frame))
            {
                Thread.Sleep(1);
                continue;
            }
            AssertPixelsOf(frame, info);
            indices.Add(frame.Index);
            decoding.Recycle(frame);
        }
        Assert.True(decoding.Finished, "the decoding never finished");
        return indices;
    }

    /// <summary>Takes every frame and reads all the first track's sound, as a player does, until both have ended: the frames' indices and the sound's left channel.</summary>
    private static (List<long> Frames, List<float> Sound) PlayAll(IVideoDecoding decoding)
    {
        var frames = new List<long>();
        var sound = new List<float>();
        var buffer = new float[4000];
        var source = decoding.Audio(0);
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (!(decoding.Finished && source.Ended) && DateTime.UtcNow < giveUp)
        {
            var moved = false;
            while (decoding.TryTake(out var frame))
            {
                frames.Add(frame.Index);
                decoding.Recycle(frame);
                moved = true;
            }
            int n;
            while ((n = source.Read(buffer)) > 0)
            {
                for (var i = 0; i < n; i += PcmFormat.Channels) sound.Add(buffer[i]);
                moved = true;
            }
            if (!moved) Thread.Sleep(1);
        }
        Assert.True(decoding.Finished && source.Ended, "the decoding never finished");
        Assert.Null(decoding.Error);
        return (frames, sound);
    }

    /// <summary>
    /// A timed clip's sound from the start of one millisecond to the end of another, none missing,
    /// none twice: every sample of it (48 a millisecond at 48 kHz; the clip's own clock puts one or
    /// so on either side of a boundary) and each millisecond one after the other.
    /// </summary>
    private static void AssertWhole(List<float> sound, int fromMillisecond, int toMillisecond)
    {
        Assert.Equal((toMillisecond - fromMillisecond + 1) * 48, sound.Count);
        var runs = new List<(int Millisecond, int Samples)>();
        foreach (var sample in sound)
        {
            var ms = TestClips.MillisecondOf(sample);
            if (runs.Count > 0 && runs[^1].Millisecond == ms) runs[^1] = (ms, runs[^1].Samples + 1);
            else runs.Add((ms, 1));
        }
        Assert.Equal(fromMillisecond, runs[0].Millisecond);
        Assert.Equal(toMillisecond, runs[^1].Millisecond);
        for (var i = 1; i < runs.Count; i++)
        {
            Assert.True(runs[i].Millisecond == runs[i - 1].Millisecond + 1, $"the sound goes from {runs[i - 1].Millisecond} ms to {runs[i].Millisecond} ms");
            Assert.True(runs[i].Samples is >= 47 and <= 49, $"millisecond {runs[i].Millisecond} has {runs[i].Samples} samples, not 48");
        }
    }

    /// <summary>Polls until the condition holds; a guard against hanging, not a measure of speed.</summary>
    private static void Eventually(Func<bool> condition)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < giveUp)
        {
            if (condition()) return;
            Thread.Sleep(1);
        }
        throw new Xunit.Sdk.XunitException("gave up waiting for the decoder");
    }
}
