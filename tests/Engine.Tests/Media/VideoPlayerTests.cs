/*
 * Tests of the video player's timing, seeking, looping, errors, sound, drawing and clean-up, run
 * on a headless host. The usual path is: Player builds a component with a clip and recording
 * handlers, the test calls Play, Prepare or a seek, then Step or RunFrame moves the host on before
 * anything is asserted. Event handlers append to the shared _events list, so both the order and
 * the number of events are checked. Settings on _decoder, such as Hold and EndAfter, shape what
 * the next decoding delivers. With StreamsHaveDevice set, the clock moves only as a test pulls
 * sound from the streams, which PlayWithDevice does once a frame.
 */
using Engine.Headless;
using Engine.Media.Video;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Tests.Media;

/// <summary>
/// The video player against a scripted decoder: frames come at once and carry their index in their
/// luma, so what the player shows can be checked exactly; the clock is game time (0.02 s a frame)
/// unless a test gives the sound streams a device.
/// </summary>
public sealed class VideoPlayerTests
{
    // 10 frames a second, 3 s: frame n starts at n/10 s.
    private static readonly VideoInfo Song = new(64, 48, 10, 30, 1);

    /// <summary>
    /// Clips are scripted by bare file name, while Player loads them from under Videos/. A name not
    /// listed here, such as missing.mp4, comes out as not found.
    /// </summary>
    private readonly ScriptedVideoDecoder _decoder = new ScriptedVideoDecoder()
        .With("song.mp4", Song)
        .With("silent.mp4", Song with { AudioTrackCount = 0 })
        .With("two-tracks.mp4", Song with { AudioTrackCount = 2 })
        .Broken("broken.mp4", "moov atom not found");
    private readonly TestHost _host;
    /// <summary>
    /// Filled by the handlers that Player attaches, in the order the events are raised. Tests clear
    /// it when they only care about what follows a seek.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// With rethrowErrors off, an exception from an event handler ends up in World.Log.Errors,
    /// where a test can read it, instead of ending the test.
    /// </summary>
    public VideoPlayerTests() => _host = new TestHost(videoDecoder: _decoder, rethrowErrors: false);

    /// <summary>
    /// Makes a player in a scene of its own unless an object is passed in, which tests do when a
    /// canvas or a second player must share the scene. The handlers are attached after the clip is
    /// set, so _events holds only what is raised from then on.
    /// </summary>
    private VideoPlayer Player(string file = "song.mp4", bool playOnAwake = false, SceneObject? obj = null)
    {
        obj ??= _host.CreateScene().CreateObject("Video");
        var player = obj.AddComponent<VideoPlayer>();
        player.PlayOnAwake = playOnAwake;
        player.Clip = _host.World.Assets.Load<VideoClip>($"Videos/{file}", _host.World.ComponentTypes);
        player.PrepareCompleted += p => _events.Add("prepared");
        player.LoopPointReached += p => _events.Add("loop point");
        player.FrameReady += (p, frame) => _events.Add($"frame {frame}");
        player.ErrorReceived += (p, message) => _events.Add($"error: {message}");
        return player;
    }

    /// <summary>
    /// Reads the first byte of the picture held by the player's texture and compares with LumaOf(n)
    /// to tell which frame is really shown, independently of what player.Frame claims. It needs a
    /// texture that has already received a frame.
    /// </summary>
    private byte ShownLuma(VideoPlayer player) =>
        HeadlessGraphics.VideoFrameOf(player.Texture!.TextureFor(_host.Platform.Graphics))![0];

    /// <summary>
    /// Each start and each seek adds a decoding, so the last one belongs to the latest of them. It
    /// throws when nothing has been decoded yet.
    /// </summary>
    private ScriptedVideoDecoder.Decoding LastDecoding => _decoder.Decodings[^1];

    [Fact]
    public void What_the_clip_holds_is_known_as_soon_as_it_is_set_and_nothing_decodes_before_prepare()
    {
        var player = Player("two-tracks.mp4");

        // 30 frames at 10 a second give the length of 3.0 s.
        Assert.Equal((3.0, 30ul, 10f, 64u, 48u, (ushort)2), (player.Length, player.FrameCount, player.FrameRate, player.Width, player.Height, player.AudioTrackCount));
        Assert.Equal((64, 48), (player.Texture!.Width, player.Texture.Height));
        _host.Step(3);
        Assert.Empty(_decoder.Decodings);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void Prepare_shows_the_first_frame_once_it_is_decoded_and_raises_prepare_completed_once_without_playing()
    {
        var player = Player();
        player.SendFrameReadyEvents = true;
        // Holding the frames back separates asking for the preparation from its completion:
        // IsPrepared must stay false until a picture is there.
        _decoder.Hold = true;

        player.Prepare();
        _host.Step(3);
        Assert.False(player.IsPrepared);
        _decoder.Hold = false;
        // Five frames are more than the first picture needs, so a second prepare event or a clock
        // that started by itself would show.
        _host.Step(5);

        Assert.True(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Equal(["prepared", "frame 0"], _events);
        Assert.Equal((0L, 0.0), (player.Frame, player.Time));
        Assert.Equal(ScriptedVideoDecoder.LumaOf(0), ShownLuma(player));
    }

    [Fact]
    public void Playing_on_game_time_shows_the_frame_the_clock_has_reached_and_pause_holds_it()
    {
        var player = Player();
        player.Play();
        _host.RunFrame();                // the first frame arrives; the clock starts at 0
        _host.Step(25);                  // 0.5 s of game time

        Assert.True(player.IsPlaying);
        // 25 steps of 0.02 s make 0.5 s, and frame 5 starts at exactly 5/10 s.
        Assert.Equal(0.5, player.Time, 6);
        Assert.Equal(5, player.Frame);
        Assert.Equal(ScriptedVideoDecoder.LumaOf(5), ShownLuma(player));

        player.Pause();
        // 0.4 s of game time passes here; a clock that kept running would be at 0.9 s.
        _host.Step(20);
        Assert.Equal((0.5, 5L, false), (Math.Round(player.Time, 6), player.Frame, player.IsPlaying));

        player.Play();
        // Ten steps add 0.2 s to the held 0.5 s. No extra frame is needed for the clock to start,
        // since the picture is already there.
        _host.Step(10);
        Assert.Equal(0.7, player.Time, 6);
        Assert.Equal(7, player.Frame);
    }

    /// <summary>
    /// The ways to interrupt a playing video: pause and play on, seek without pausing, or seek
    /// during a pause and then play.
    /// </summary>
    public enum Resume { PausedAndPlayed, SoughtWhilePlaying, SoughtWhilePausedAndPlayed }

    [Theory]
    [InlineData(Resume.PausedAndPlayed)]
    [InlineData(Resume.SoughtWhilePlaying)]
    [InlineData(Resume.SoughtWhilePausedAndPlayed)]
    public void With_a_sound_device_the_picture_goes_on_from_where_it_was_paused_or_sought_at_the_pace_of_the_sound(Resume how)
    {
        // 30 s at 10 frames a second: long enough that a clock thrown forward by the sound already
        // heard shows, without running into the end.
        _decoder.With("long.mp4", new VideoInfo(64, 48, 10, 300, 1));
        _host.Platform.Audio.StreamsHaveDevice = true;
        var player = Player("long.mp4");
        player.Play();
        // Ten seconds take about 500 frames of 0.02 s, so the limit of 1000 only stops a clock
        // that hangs.
        PlayWithDevice(until: () => player.Time >= 10, frames: 1000);

        // The second round starts from a player that has already been resumed once, so an offset
        // left over from the first would show. For the seeking cases, round 1 goes back to 5 s and
        // round 2 goes forward to 10 s.
        foreach (var round in new[] { 1, 2 })
        {
            // -1 marks the case without a seek, where the position is read from the player after
            // it has paused.
            var from = how == Resume.PausedAndPlayed ? -1 : 5.0 * round;
            if (how != Resume.SoughtWhilePlaying)
            {
                player.Pause();
                if (from >= 0) player.Time = from;
                else from = player.Time;
                for (var i = 0; i < 50; i++)   // a second paused: the device plays nothing of it
                {
                    // Pull returns the number of sound frames handed over, which must be 0 during
                    // a pause.
                    foreach (var stream in _host.Platform.Audio.Streams) Assert.Equal(0, stream.Pull(PcmFormat48kFrames(0.02)));
                    _host.RunFrame();
                }
                Assert.Equal(from, player.Time, 6);
                player.Play();
            }
            else
            {
                player.Time = from;
            }
            // Runs one frame before the count is read, so that the baseline is taken from the
            // stream that plays after the resume. Single also demands that a seek leaves no second
            // stream behind.
            _host.RunFrame();
            var heardBefore = _host.Platform.Audio.Streams.Single().FramesPlayed;
            PlayWithDevice(until: () => _host.Platform.Audio.Streams.Single().FramesPlayed - heardBefore >= PcmFormat48kFrames(0.5), frames: 100);

            // The allowance of 0.04 s is two game frames.
            Assert.True(Math.Abs(player.Time - (from + 0.5)) <= 0.04,
                $"round {round}: from {from:0.000} s, after 0.5 s of sound the picture is at {player.Time:0.000} s");
            // From 5 s the bounds are 54 and 55: 5.45 × 10 and 5.55 × 10, cut to whole frames.
            Assert.InRange(player.Frame, (long)((from + 0.45) * 10), (long)((from + 0.55) * 10));
        }
    }

    /// <summary>
    /// The ways the picture reaches the window: through a VideoImage on a canvas, or drawn by the
    /// player behind or in front of the canvases.
    /// </summary>
    public enum Shown { ByAVideoImage, OnTheFarPlane, OnTheNearPlane }

    [Theory]
    [InlineData(Shown.ByAVideoImage)]
    [InlineData(Shown.OnTheFarPlane)]
    [InlineData(Shown.OnTheNearPlane)]
    public void Every_frame_that_shows_a_new_picture_of_the_video_is_presented_and_those_between_are_not(Shown how)
    {
        var scene = _host.CreateScene();
        var player = Player(obj: scene.CreateObject("Video"));
        var canvas = scene.CreateObject("Canvas", ui: true);
        canvas.AddComponent<Engine.Ui.Canvas>();
        switch (how)
        {
            case Shown.ByAVideoImage:
                player.RenderMode = VideoRenderMode.APIOnly;
                // In APIOnly mode the player draws nothing itself, so the VideoImage is what puts
                // the picture on screen.
                _host.World.CreateObject("Imagem", canvas, ui: true).AddComponent<VideoImage>().VideoPlayer = player;
                break;
            case Shown.OnTheFarPlane: player.RenderMode = VideoRenderMode.CameraFarPlane; break;
            case Shown.OnTheNearPlane: player.RenderMode = VideoRenderMode.CameraNearPlane; break;
        }
        player.Play();
        // Gets the first picture on screen before counting, so that start-up frames do not enter
        // the lists.
        _host.Step(3);

        // 1 s of 50 frames a second over a clip of 10: every fifth frame has a new picture.
        var presented = new List<bool>();
        var newPicture = new List<bool>();
        for (var i = 0; i < 50; i++)
        {
            var before = player.Frame;
            _host.RunFrame();
            newPicture.Add(player.Frame != before);
            presented.Add(_host.Platform.Graphics.LastFramePresented);
        }

        Assert.Equal(10, newPicture.Count(n => n));
        // Compared entry by entry, so a presentation that comes one frame late fails even when the
        // totals agree.
        Assert.Equal(newPicture, presented);
    }

    [Fact]
    public void Frames_already_overtaken_by_the_clock_are_dropped_not_shown_late()
    {
        var player = Player();
        player.Play();
        _host.RunFrame();
        // One long frame takes the clock from 0 to 0.35 s. Frame 3 is due, and frames 1 and 2,
        // whose times have passed, count as dropped.
        _host.RunFrame(0.35f);

        Assert.Equal(3, player.Frame);
        Assert.Equal(2, player.DroppedFrames);
    }

    /// <summary>
    /// The frame is the time multiplied by the rate and rounded down: 1.25 s × 10 gives 12.5, so
    /// frame 12. A time beyond the end is held to 3.0 s, whose picture is frame 29.
    /// </summary>
    [Theory]
    [InlineData(1.25, 12, 1.25)]     // a time inside frame 12 reads as set
    [InlineData(0, 0, 0)]
    [InlineData(99, 29, 3.0)]        // past the end: the last frame, at the length
    public void Setting_the_time_restarts_decoding_at_the_frame_that_holds_it(double set, long frame, double reads)
    {
        var player = Player();
        player.Prepare();
        _host.Step(2);

        player.Time = set;
        // The new time reads back at once, before the new decoding has delivered a picture.
        Assert.Equal(reads, player.Time, 6);
        _host.Step(2);

        Assert.True(_decoder.Decodings[0].Disposed);
        Assert.Equal(frame, LastDecoding.FirstFrame);
        Assert.Equal(frame, player.Frame);
        Assert.Equal(ScriptedVideoDecoder.LumaOf(frame), ShownLuma(player));
        // The arriving picture must not pull the clock back to its own start: 1.25 s stays 1.25 s,
        // although frame 12 begins at 1.2 s.
        Assert.Equal(reads, player.Time, 6);
    }

    [Fact]
    public void A_seek_while_paused_then_nudged_forward_every_frame_reports_the_sought_frame_once_and_stays_paused()
    {
        var player = Player();
        player.SendFrameReadyEvents = true;
        player.Prepare();
        _host.Step(2);
        _events.Clear();
        // Held before the seek, so that frame 17 is still pending during the first StepForward
        // calls.
        _decoder.Hold = true;

        player.Frame = 17;
        var frames = 0;
        // The count stops the loop after 20 rounds if the frame never arrives; the third round
        // releases the decoder. A step taken while the seek is pending must not move the target
        // on, or frame 18 or later would be reported instead of 17.
        while (!_events.Contains("frame 17") && frames++ < 20)
        {
            player.StepForward();
            if (frames == 3) _decoder.Hold = false;
            _host.RunFrame();
        }

        Assert.Equal(["frame 17"], _events);
        Assert.Equal((17L, 1.7), (player.Frame, Math.Round(player.Time, 6)));
        Assert.False(player.IsPlaying);

        // With the sought frame on screen, a step counts again and moves exactly one frame on.
        player.StepForward();
        _host.RunFrame();
        Assert.Equal(["frame 17", "frame 18"], _events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seek_to_the_frame_count_shows_the_last_frame_at_the_length_and_a_playing_one_reaches_its_end_once(bool playing)
    {
        var player = Player();
        player.SendFrameReadyEvents = true;
        if (playing) player.Play();
        else player.Prepare();
        _host.Step(3);
        _events.Clear();

        // 30 is one past the last index, 29. It stands for the end itself, so the time is 3.0 s
        // and not the 2.9 s at which frame 29 starts.
        player.Frame = 30;
        Assert.Equal(3.0, player.Time);
        // The seek alone does not stop a playing video; it stops in the frames that follow, once
        // the last picture has been shown.
        Assert.Equal(playing, player.IsPlaying);
        _host.Step(5);

        // The end is an event of playing: a paused player shows the last frame without raising the
        // loop point.
        Assert.Equal(playing ? ["frame 29", "loop point"] : ["frame 29"], _events);
        Assert.Equal((29L, 3.0, false), (player.Frame, player.Time, player.IsPlaying));
        Assert.Equal(ScriptedVideoDecoder.LumaOf(29), ShownLuma(player));
    }

    [Fact]
    public void The_end_is_reached_once_the_player_stops_there_and_a_new_play_starts_again_from_the_beginning()
    {
        var player = Player();
        player.Play();
        // 200 steps are 4 s, a second past the end, so a loop point raised again on later frames
        // would be caught.
        _host.Step(200);

        Assert.Equal(["prepared", "loop point"], _events);
        Assert.False(player.IsPlaying);
        Assert.Equal((3.0, 29L), (player.Time, player.Frame));

        player.Play();
        // Five steps are at most 0.1 s, so only frame 0 or 1 can be showing if the clock went back
        // to the start.
        _host.Step(5);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Frame, 0, 1);
    }

    [Fact]
    public void A_looping_clip_reports_each_loop_point_and_plays_on_from_frame_0()
    {
        var player = Player();
        player.IsLooping = true;
        player.Play();
        _host.Step(160);                 // 3.2 s: past the first end

        Assert.Equal(["prepared", "loop point"], _events);
        Assert.True(player.IsPlaying);
        // 3.2 s is 0.2 s into the second pass, about frame 2; the range leaves room for the
        // restart.
        Assert.InRange(player.Frame, 0, 3);
        Assert.Equal(0, LastDecoding.FirstFrame);
    }

    [Fact]
    public void With_a_sound_device_the_clock_follows_the_sound_played_not_game_time()
    {
        _host.Platform.Audio.StreamsHaveDevice = true;
        var player = Player();
        player.Play();
        _host.Step(30);                  // the device has not started pulling yet
        // 30 steps are 0.6 s of game time, which would be frame 6 if that drove the clock.
        Assert.Equal((0.0, 0L), (player.Time, player.Frame));

        var stream = _host.Platform.Audio.Streams.Single();
        Assert.True(stream.Playing);
        // The pull is what moves the clock: 0.85 s of sound lies inside frame 8, which runs from
        // 0.8 to 0.9 s.
        stream.Pull(PcmFormat48kFrames(0.85));
        _host.RunFrame();

        Assert.Equal(0.85, player.Time, 4);
        Assert.Equal(8, player.Frame);
        // Every sample must carry the same value, so silence slipped in between the decoded sound
        // would fail here.
        Assert.All(stream.Samples, s => Assert.Equal(0.25f, s));

        player.Pause();
        // Pausing stops the stream at once, without waiting for the next frame.
        Assert.False(stream.Playing);
    }

    [Fact]
    public void A_sound_device_that_counts_in_coarse_steps_moves_the_picture_a_frame_at_a_time_and_keeps_it_in_step()
    {
        // 50 frames a second against a device that reports 40 ms every other 20 ms frame: the count
        // alone would make two frames due at once every 40 ms.
        _decoder.With("fast.mp4", new VideoInfo(64, 48, 50, 500, 1));
        _host.Platform.Audio.StreamsHaveDevice = true;
        var player = Player("fast.mp4");
        player.Play();
        _host.RunFrame();
        var stream = _host.Platform.Audio.Streams.Single();
        var worst = 0.0;
        for (var frame = 0; frame < 300; frame++)
        {
            // 0.04 s every second frame averages the 0.02 s that each frame lasts, so sound and
            // game time run at the same pace and only the size of the steps differs.
            if (frame % 2 == 0) stream.Pull(PcmFormat48kFrames(0.04));
            _host.RunFrame();
            var heard = stream.FramesPlayed / (double)Engine.Platform.PcmFormat.SampleRate;
            // The first frames are left out while the clock finds its pace; after that the largest
            // distance from the sound is kept.
            if (frame > 10) worst = Math.Max(worst, Math.Abs(player.Time - heard));
        }

        // A video frame lasts 0.02 s here, so a clock that jumped 0.04 s at once would have to
        // drop a picture.
        Assert.Equal(0, player.DroppedFrames);
        Assert.True(worst <= 0.04, $"the picture's clock strayed {worst * 1000:0} ms from the sound");
    }

    /// <summary>
    /// Turns seconds into sound frames at the platform's sample rate, not into video frames. It
    /// rounds because a product just under a whole number would otherwise lose one frame in the
    /// cast.
    /// </summary>
    private static int PcmFormat48kFrames(double seconds) => (int)Math.Round(seconds * Engine.Platform.PcmFormat.SampleRate);

    [Fact]
    public void A_muted_track_goes_on_playing_unheard_and_keeps_its_flag_across_a_seek()
    {
        _host.Platform.Audio.StreamsHaveDevice = true;
        var player = Player("two-tracks.mp4");
        // Muted before Play, when no stream exists yet, so the player has to remember the flag and
        // apply it to the stream it makes later.
        player.SetDirectAudioMute(1, true);
        player.Play();
        _host.RunFrame();
        Assert.Equal([1f, 0f], _host.Platform.Audio.Streams.Select(s => s.Volume));

        // The seek restarts the decoding; the volumes after it show that the flag was carried
        // over.
        player.Time = 1;
        _host.RunFrame();
        Assert.Equal([1f, 0f], _host.Platform.Audio.Streams.Select(s => s.Volume));
        Assert.Equal((false, true), (player.GetDirectAudioMute(0), player.GetDirectAudioMute(1)));
        // Unmuting takes effect on the running stream directly, with no frame in between.
        player.SetDirectAudioMute(1, false);
        Assert.Equal([1f, 1f], _host.Platform.Audio.Streams.Select(s => s.Volume));
    }

    [Theory]
    [InlineData("missing.mp4", "video 'Videos/missing.mp4' not found")]
    [InlineData("broken.mp4", "moov atom not found")]
    public void A_clip_that_cannot_be_read_raises_one_error_naming_it_and_reports_length_0(string file, string says)
    {
        var player = Player(file);
        // Both calls need the clip opened, yet only one error may be raised for it.
        player.Play();
        player.Prepare();
        _host.Step(5);

        var error = Assert.Single(_events);
        Assert.StartsWith("error: ", error);
        Assert.Contains(says, error);
        Assert.Contains(file, error);
        Assert.Equal((0.0, 0ul, false, false), (player.Length, player.FrameCount, player.IsPrepared, player.IsPlaying));
        Assert.Contains(_host.World.Log.Errors, e => e.Contains(file));
    }

    public enum Cut { PictureAndSound, DecodingFails, SoundOnly }

    /// <summary>
    /// The song (3 s, 30 frames) with a sound device that plays 0.02 s a frame: the file cut at 1.5 s
    /// (frames 0 to 14 and the sound with them), a decoding that breaks off after frame 4, or only the
    /// sound cut at 1 s. The picture is what counts: where it stops, the video ends, with one line.
    /// </summary>
    [Theory]
    [InlineData(Cut.PictureAndSound, 1.5, 14, "the picture ends at 1.50 s of the 3.00 s the file gives; the video ends there")]
    [InlineData(Cut.DecodingFails, 0.5, 4, "the picture ends at 0.50 s of the 3.00 s the file gives (the stream broke off after frame 4); the video ends there")]
    [InlineData(Cut.SoundOnly, 3.0, 29, null)]
    public void A_picture_that_stops_short_ends_the_video_there_with_one_line_and_the_sound_alone_ends_nothing(Cut cut, double end, long lastFrame, string? says)
    {
        switch (cut)
        {
            // EndAfter is the index of the last frame delivered: frames 0 to 14 are 15 frames,
            // which is 1.5 s at 10 a second.
            case Cut.PictureAndSound: (_decoder.EndAfter, _decoder.SoundLength) = (14, 1.5); break;
            case Cut.DecodingFails: _decoder.FailAfter = 4; break;
            case Cut.SoundOnly: _decoder.SoundLength = 1; break;
        }
        _host.Platform.Audio.StreamsHaveDevice = true;
        var player = Player();
        player.Play();
        // Takes the length inside the handler, which proves that it has already been shortened
        // when the loop point is raised. -1 cannot be mistaken for a length.
        var lengthAtEnd = -1.0;
        player.LoopPointReached += p => lengthAtEnd = p.Length;
        // 400 frames are 8 s, well past the full 3 s. With SoundOnly the sound runs out at 1 s,
        // and the clock must still carry the picture to the end.
        PlayWithDevice(until: () => !player.IsPlaying, frames: 400);

        Assert.Equal(["prepared", "loop point"], _events);
        Assert.Equal(end, lengthAtEnd, 6);
        Assert.Equal((end, end, (ulong)(lastFrame + 1), lastFrame), (Math.Round(player.Length, 6), Math.Round(player.Time, 6), player.FrameCount, player.Frame));
        if (says is null) Assert.Empty(_host.World.Log.Errors);
        else Assert.Equal([$"Video: video 'Videos/song.mp4': {says}"], _host.World.Log.Errors);
    }

    [Fact]
    public void A_looping_clip_cut_short_loops_at_the_cut_and_says_so_once()
    {
        _decoder.EndAfter = 14;
        var player = Player();
        player.IsLooping = true;
        player.Play();
        _host.Step(175);                 // 3.5 s: past the cut twice

        Assert.Equal(["prepared", "loop point", "loop point"], _events);
        Assert.True(player.IsPlaying);
        // 3.5 s less two passes of 1.5 s leaves 0.5 s, about frame 5.
        Assert.InRange(player.Frame, 0, 6);
        Assert.Equal(1.5, player.Length, 6);
        // The cut is met on each pass, but it is logged only the first time.
        Assert.Single(_host.World.Log.Errors);
    }

    [Fact]
    public void A_seek_past_where_the_picture_stops_ends_the_video_at_the_sought_time()
    {
        _decoder.EndAfter = 14;
        var player = Player();
        player.Play();
        _host.Step(5);
        _events.Clear();

        // 2.2 s is frame 22, past the last one delivered (14), so the new decoding has no picture
        // to give.
        player.Time = 2.2;
        _host.Step(3);

        Assert.Equal(["loop point"], _events);
        // The length becomes the sought 2.2 s and not the 1.5 s where the pictures really stop,
        // because the new decoding started at 2.2 s.
        Assert.Equal((2.2, 2.2, false), (Math.Round(player.Length, 6), Math.Round(player.Time, 6), player.IsPlaying));
        Assert.Contains("the picture ends at 2.20 s of the 3.00 s", Assert.Single(_host.World.Log.Errors));
    }

    [Fact]
    public void A_clip_that_shows_not_one_frame_is_an_error_of_the_clip_and_reaches_no_end()
    {
        _decoder.EndAfter = 14;
        var player = Player();
        player.Time = 2.2;               // set before preparing: the decoding starts past the cut
        player.Play();
        _host.Step(5);

        // Nothing was ever shown, so the cut comes out as an error, with neither a prepare event
        // nor a loop point. After a seek in a video that has already shown pictures, the same cut
        // is an ordinary end.
        var error = Assert.Single(_events);
        Assert.Equal("error: video 'Videos/song.mp4': the picture ends at 2.20 s of the 3.00 s the file gives; the video ends there", error);
        Assert.Equal((2.2, 2.2, false, false), (Math.Round(player.Length, 6), Math.Round(player.Time, 6), player.IsPrepared, player.IsPlaying));
        Assert.Single(_host.World.Log.Errors);
    }

    /// <summary>Runs frames while a device plays the sound streams 0.02 s a frame, until the condition holds.</summary>
    private void PlayWithDevice(Func<bool> until, int frames)
    {
        // The sound is pulled before the frame runs, so that frame already sees it as played. The
        // condition is checked before each round and once more after the loop, so it should only
        // read state.
        for (var i = 0; i < frames && !until(); i++)
        {
            foreach (var stream in _host.Platform.Audio.Streams) stream.Pull(PcmFormat48kFrames(0.02));
            _host.RunFrame();
        }
        Assert.True(until(), $"the condition did not hold within {frames} frames");
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    [InlineData("scene unloaded")]
    public void A_player_that_goes_stops_its_decoding_and_sound(string how)
    {
        _host.Platform.Audio.StreamsHaveDevice = true;
        var player = Player();
        player.Play();
        _host.Step(3);
        // Makes sure that a decoding is open, or the checks below would prove nothing.
        Assert.False(LastDecoding.Disposed);

        switch (how)
        {
            case "disabled": player.Enabled = false; break;
            case "deactivated": player.SceneObject.SetActive(false); break;
            case "destroyed": player.SceneObject.Destroy(); break;
            case "scene unloaded": _host.World.Dispose(); break;
        }
        _host.Step(2);

        Assert.All(_decoder.Decodings, d => Assert.True(d.Disposed));
        Assert.Empty(_host.Platform.Audio.Streams);
        Assert.False(player.IsPlaying);
        // Textures are counted only where the player itself is gone; a disabled or deactivated one
        // can still come back.
        if (how is "destroyed" or "scene unloaded") Assert.Equal(0, _host.Platform.Graphics.LiveTextures);
    }

    [Fact]
    public void Each_new_frame_is_copied_into_the_target_texture_which_the_player_frees_when_destroyed()
    {
        var player = Player();
        var target = new RenderTexture(64, 48, 32);
        target.Create();
        player.TargetTexture = target;
        player.Play();
        // 16 steps take the video past its first pictures, so the check covers a later copy and
        // not just the first.
        _host.Step(16);

        var copied = HeadlessGraphics.TargetOf(target.TextureFor(_host.Platform.Graphics));
        Assert.Same(player.Texture!.TextureFor(_host.Platform.Graphics), copied.Source);
        Assert.Equal(ScriptedVideoDecoder.LumaOf(player.Frame), copied.Frame![0]);

        // The test created the target, but the player it was assigned to releases it along with
        // its own texture.
        player.SceneObject.Destroy();
        _host.RunFrame();
        Assert.False(target.IsCreated);
        Assert.Equal(0, _host.Platform.Graphics.LiveTextures);
    }

    [Fact]
    public void A_player_that_plays_on_awake_starts_with_the_clip_set_in_the_same_frame()
    {
        var obj = _host.CreateScene().CreateObject("Video");
        var player = Player(playOnAwake: true, obj: obj);
        // The first step starts the video with the clock at 0, and the other ten add 0.2 s.
        _host.Step(11);

        Assert.True(player.IsPlaying);
        Assert.Equal(0.2, player.Time, 6);
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_others_still_run()
    {
        var player = Player();
        // This handler runs between the one from Player and the one below, so an exception that
        // broke off the event would lose "second handler".
        player.PrepareCompleted += _ => throw new InvalidOperationException("boom");
        player.PrepareCompleted += _ => _events.Add("second handler");
        player.Prepare();
        _host.Step(2);

        Assert.Equal(["prepared", "second handler"], _events);
        Assert.Contains(_host.World.Log.Errors, e => e.Contains("PrepareCompleted") && e.Contains("boom"));
    }

    /// <summary>
    /// A 1280 × 720 frame in a 1000 × 1000 window: FitInside takes the smaller scale, 1000/1280,
    /// giving a height of 562.5 and a margin of (1000 - 562.5) / 2 = 218.75. FitOutside takes the
    /// larger, 1000/720, giving a width of 1777.78, of which 388.89 hangs over on the left.
    /// </summary>
    [Theory]
    [InlineData(VideoAspectRatio.FitInside, 1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(VideoAspectRatio.FitInside, 1000, 1000, 0, 218.75f, 1000, 562.5f)]
    [InlineData(VideoAspectRatio.FitOutside, 1000, 1000, -388.8889f, 0, 1777.7778f, 1000)]
    [InlineData(VideoAspectRatio.Stretch, 1000, 1000, 0, 0, 1000, 1000)]
    public void A_camera_plane_frame_fills_the_window_as_its_aspect_mode_says(VideoAspectRatio aspect, float w, float h, float x, float y, float fw, float fh)
    {
        var placed = VideoRunner.Fill(new System.Numerics.Vector2(w, h), 1280, 720, aspect);
        Assert.Equal(new[] { x, y, fw, fh }, new[] { placed.X, placed.Y, placed.Width, placed.Height }, new ToleranceComparer(0.01f));
    }

    [Fact]
    public void A_near_plane_video_is_drawn_over_the_canvases_and_a_far_plane_one_under_them()
    {
        var scene = _host.CreateScene();
        var canvas = scene.CreateObject("Canvas", ui: true);
        canvas.AddComponent<Engine.Ui.Canvas>();
        canvas.AddComponent<Engine.Ui.Image>();
        // The near player is created before the far one, so drawing in order of creation would
        // give the wrong result.
        var near = Player(obj: scene.CreateObject("Near"));
        near.RenderMode = VideoRenderMode.CameraNearPlane;
        var far = Player(obj: scene.CreateObject("Far"));
        far.RenderMode = VideoRenderMode.CameraFarPlane;
        near.Prepare();
        far.Prepare();
        _host.Step(2);

        var graphics = _host.Platform.Graphics;
        var textures = graphics.Draws.Select(d => d.Texture).ToList();
        // One draw each for the far video, the canvas image and the near video, in that order.
        Assert.Equal(3, graphics.Draws.Count);
        Assert.Same(far.Texture!.TextureFor(graphics), textures[0]);
        Assert.Same(near.Texture!.TextureFor(graphics), textures[2]);
    }

    [Fact]
    public void A_video_image_draws_nothing_before_the_first_frame_then_the_player_s_own_texture_fitted()
    {
        var scene = _host.CreateScene();
        var canvas = scene.CreateObject("Canvas", ui: true);
        canvas.AddComponent<Engine.Ui.Canvas>();
        var image = _host.World.CreateObject("Imagem", canvas, ui: true).AddComponent<VideoImage>();
        var rect = image.SceneObject.Rect!;
        // Anchors from 0 to 1 with no size delta stretch the image over the whole canvas, so the
        // fitting is measured against the full window.
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        var player = Player(obj: scene.CreateObject("Video"));
        player.RenderMode = VideoRenderMode.APIOnly;
        image.VideoPlayer = player;
        _decoder.Hold = true;
        player.Prepare();
        _host.Step(2);
        Assert.Empty(_host.Platform.Graphics.Draws);

        _decoder.Hold = false;
        _host.Step(2);
        // The width follows from the 4:3 picture: 750 × 64/48 = 1000, and (1334 - 1000) / 2 = 167
        // is left on each side.
        var draw = Assert.Single(_host.Platform.Graphics.Draws);
        Assert.Same(player.Texture!.TextureFor(_host.Platform.Graphics), draw.Texture);
        // A 64 × 48 frame in the 1334 × 750 window: full height, centred.
        Assert.Equal((1000f, 750f, 167f), (draw.Rect.Width, draw.Rect.Height, draw.Rect.X));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; one constant
        /// for all of them guarantees that.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
