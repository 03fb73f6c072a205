using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Media.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/>: its frames into <see cref="Texture"/> (and, as
/// <see cref="RenderMode"/> says, a target texture or the window), its sound tracks through the
/// sound device. Decoding runs on other threads; everything here, the events included, happens on
/// the main thread, in phase 1 of the frame (after the work other threads posted), so the
/// behaviours' updates see this frame's time and picture.
/// <para>
/// The clock follows the sound actually played where there is sound (a device that starts late
/// holds the picture on its first frame until the sound starts), and game time where there is
/// none. Frames are shown when the clock reaches their start; a frame whose successor is already
/// due is dropped. Seeking (<see cref="Time"/>, <see cref="Frame"/>) restarts decoding at the frame,
/// and the frame shown stays until the sought one arrives.
/// </para>
/// A clip that is missing or cannot be read raises <see cref="ErrorReceived"/> (once, when the
/// player first prepares it), is logged, and reports a length of 0; nothing waits for it.
/// <para>
/// A picture that stops before the length the file gives (the file cut short, or its decoding
/// failed or stalled) ends the clip where it stopped: one line on the error log names the file
/// and the time, <see cref="Length"/> and <see cref="FrameCount"/> become what was decoded, and
/// the end is reached there as at a normal end. The sound alone ending early ends nothing.
/// </para>
/// </summary>
public sealed class VideoPlayer : EnableableComponent
{
    private VideoClip? _clip;
    private VideoTexture? _texture;
    private IVideoDecoding? _decoding;
    private IAudioStream?[] _streams = [];
    private bool[] _muted = [];
    private VideoFrame? _next;
    private long _shown = -1;
    private long _startFrame;
    // One past the last frame taken from the current decoding: where its picture has got to.
    private long _decodedTo;
    // The frames the clip turned out to hold, once a decoding ended short of the file's count.
    private long? _framesFound;
    private bool _decodingEnded;
    private double _time;
    private double _clock;
    private double _audioOrigin;
    private bool _clockRunning;
    private bool _audioClock;
    private bool _heardStart;
    private bool _awaitingFrame;
    private bool _atEnd;
    private bool _seekToEnd;
    private bool _playing;
    private bool _prepared;
    private bool _preparing;
    private bool _stepRequested;
    private bool _errorRaised;
    private bool _listed;

    /// <summary>The clip to play. Setting another stops the player; length, size and frame count are the new clip's at once.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
            _errorRaised = false;
            _framesFound = null;
            _texture?.Release();
            _texture = null;
        }
    }

    /// <summary>Starts playing by itself when it becomes active and enabled with a clip (checked at its next frame).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether the clock waits for the first frame before it starts (otherwise frames late at the start are dropped).</summary>
    public bool WaitForFirstFrame { get; set; } = true;

    /// <summary>Whether the clip starts again at its end (after <see cref="LoopPointReached"/>).</summary>
    public bool IsLooping { get; set; }

    /// <summary>Whether <see cref="FrameReady"/> is raised for each new frame shown.</summary>
    public bool SendFrameReadyEvents { get; set; }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;

    /// <summary>Where each new frame is copied in <see cref="VideoRenderMode.RenderTexture"/> mode. The player frees its device copy when destroyed.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The camera a camera mode draws for; frames fill the window whichever camera it is.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>How frames fill the window in a camera mode.</summary>
    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitInside;

    /// <summary>Opacity of the frames in a camera mode, 0 to 1.</summary>
    public float TargetCameraAlpha { get; set; } = 1;

    private VideoInfo? Info => _clip?.Info;

    /// <summary>
    /// Seconds from the start of the first frame to the end of the last; 0 without a readable clip.
    /// The file's own figure, until a decoding ends short of it: then the end of the last frame decoded.
    /// </summary>
    public double Length => Info is { } info ? Frames / info.FrameRate : 0;

    /// <summary>The file's frame count, or, once a decoding ended short of it, the frames decoded.</summary>
    public ulong FrameCount => (ulong)Frames;

    private long Frames => _framesFound ?? Info?.FrameCount ?? 0;

    public float FrameRate => (float)(Info?.FrameRate ?? 0);

    public uint Width => (uint)(Info?.Width ?? 0);

    public uint Height => (uint)(Info?.Height ?? 0);

    public ushort AudioTrackCount => (ushort)(Info?.AudioTrackCount ?? 0);

    /// <summary>True once the first frame is decoded and shown, until the player is stopped or given another clip.</summary>
    public bool IsPrepared => _prepared;

    /// <summary>True from <see cref="Play"/> until <see cref="Pause"/>, <see cref="Stop"/> or the end of a clip that does not loop.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True when prepared (or preparing) and not playing.</summary>
    public bool IsPaused => !_playing && (_prepared || _preparing);

    /// <summary>Frames skipped so far because a later one was due already.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>
    /// Where playback is, in seconds. Setting it seeks: decoding restarts at the frame that holds the
    /// time, the time reads as set, and the sought frame shows as soon as it is decoded.
    /// </summary>
    public double Time
    {
        get => _playing && _clockRunning ? Math.Min(_clock, Length) : _time;
        set
        {
            if (Info is not { } info || double.IsNaN(value)) return;
            var time = Math.Clamp(value, 0, Length);
            Seek((long)Math.Floor(time * info.FrameRate + 1e-9), time);
        }
    }

    /// <summary>
    /// The index of the frame shown (−1 before the first). Setting it seeks to that frame's start;
    /// a frame at or past the frame count puts the player at the end.
    /// </summary>
    public long Frame
    {
        get => _shown;
        set
        {
            if (Info is not { } info) return;
            var frame = Math.Max(0, value);
            Seek(frame, Math.Min(frame / info.FrameRate, Length));
        }
    }

    /// <summary>The frame shown, as decoded: black until the first frame. Null without a readable clip.</summary>
    public VideoTexture? Texture
    {
        get
        {
            if (_texture is null && Info is { } info) _texture = new VideoTexture(info.Width, info.Height, _clip!.Name, this);
            return _texture;
        }
    }

    /// <summary>Raised once the first frame after <see cref="Prepare"/> (or <see cref="Play"/>) is shown.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised for each new frame shown while <see cref="SendFrameReadyEvents"/> is on, with its index.</summary>
    public event Action<VideoPlayer, long>? FrameReady;

    /// <summary>Raised when playback reaches the end of the clip, looping or not.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised once when the clip cannot be played, with a message naming it.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Starts decoding, so the first frame is ready before playing. Nothing while switched off or without a clip.</summary>
    public void Prepare()
    {
        if (_prepared || _preparing || !CanPlay || _clip is null) return;
        if (Info is null || _framesFound == 0)
        {
            RaiseError(_clip.Error ?? $"video '{_clip.Path}' cannot be played");
            return;
        }
        _preparing = true;
        List();
        if (!_atEnd) StartDecoding(_startFrame);
    }

    /// <summary>Plays from where it is, preparing first if it must; from the start again after the end.</summary>
    public void Play()
    {
        if (!CanPlay || _clip is null) return;
        if (_atEnd && _prepared && !_awaitingFrame) Seek(0, 0);
        _playing = true;
        Prepare();
        if (!_prepared && !_preparing) _playing = false;
    }

    /// <summary>Holds the frame shown and the sound; prepares first if not yet prepared.</summary>
    public void Pause()
    {
        if (!_prepared && !_preparing) Prepare();
        if (!_playing) return;
        _playing = false;
        if (_clockRunning) _time = Math.Min(_clock, Length);
        _clockRunning = false;
        foreach (var stream in _streams) stream?.Pause();
    }

    /// <summary>Stops decoding and goes back to the start; the next play prepares again.</summary>
    public void Stop()
    {
        EndDecoding();
        _playing = _prepared = _preparing = _atEnd = _seekToEnd = _stepRequested = false;
        _clockRunning = false;
        _time = 0;
        _startFrame = 0;
        _shown = -1;
    }

    /// <summary>While paused, shows the next frame as soon as it is decoded (once per call until it is). Playing, the clock moves frames on.</summary>
    public void StepForward()
    {
        if (_playing || !_prepared || _awaitingFrame) return;
        _stepRequested = true;
    }

    /// <summary>Mutes or unmutes one sound track; the track goes on playing, unheard, so the clock is the same.</summary>
    public void SetDirectAudioMute(ushort track, bool mute)
    {
        if (track >= _muted.Length) Array.Resize(ref _muted, track + 1);
        _muted[track] = mute;
        if (track < _streams.Length && _streams[track] is { } stream) stream.Volume = mute ? 0 : 1;
    }

    public bool GetDirectAudioMute(ushort track) => track < _muted.Length && _muted[track];

    private bool CanPlay => IsActiveAndEnabled;

    private double FrameStart(long frame) => frame / Info!.FrameRate;

    private void Seek(long frame, double time)
    {
        _time = time;
        _clockRunning = false;
        _stepRequested = false;
        // Past the last frame is the end: the last frame is shown (and reported ready) with the time at the length.
        var count = Frames;
        _seekToEnd = frame >= count;
        _startFrame = Math.Min(frame, Math.Max(0, count - 1));
        _atEnd = count == 0;
        if (!_prepared && !_preparing) return;
        EndDecoding();
        if (!_atEnd) StartDecoding(_startFrame);
    }

    private void StartDecoding(long frame)
    {
        var info = Info!;
        _decoding = World.Platform.Video.Start(_clip!.FullPath, info, frame);
        _awaitingFrame = true;
        _decodedTo = frame;
        _decodingEnded = false;
        _streams = new IAudioStream?[info.AudioTrackCount];
        for (var track = 0; track < _streams.Length; track++)
        {
            var stream = World.Platform.Audio.OpenStream(_decoding.Audio(track));
            if (stream is null) continue;
            stream.Volume = GetDirectAudioMute((ushort)track) ? 0 : 1;
            _streams[track] = stream;
        }
    }

    private void EndDecoding()
    {
        if (_next is not null) _decoding?.Recycle(_next);
        _next = null;
        foreach (var stream in _streams) stream?.Dispose();
        _streams = [];
        _decoding?.Dispose();
        _decoding = null;
        _awaitingFrame = false;
    }

    private void List()
    {
        if (_listed) return;
        _listed = true;
        World.Video.Add(this);
    }

    /// <summary>Phase 1: moves the clock, shows the frame it has reached, and raises the events. False once the player leaves the runner.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!Exists) return _listed = false;
        if (_decoding is null)
        {
            if (_playing && _atEnd) ReachEnd();
            return true;
        }
        if (_awaitingFrame && (WaitForFirstFrame || !_playing))
        {
            if (TakeNext() is { } first)
            {
                _awaitingFrame = false;
                Show(first, sought: true);
                if (_seekToEnd)
                {
                    _seekToEnd = false;
                    _time = Length;
                    _atEnd = true;
                    if (_playing) ReachEnd();
                }
                else if (_playing) StartClock();
            }
            else if (_decoding.Finished)
            {
                // Nothing decoded from here: the end, or the picture stops here.
                _awaitingFrame = false;
                var early = DecodingEnded();
                _time = Length;
                _atEnd = true;
                if (!_prepared)
                {
                    // Never shown a frame: the clip cannot be played, which its error (raised by
                    // DecodingEnded) says; it must not also report an end.
                    _preparing = false;
                    if (early) _playing = false;
                }
                else if (_playing) ReachEnd();
            }
            return true;
        }

        if (_playing)
        {
            if (!_clockRunning) StartClock();
            MoveClock(deltaTime);
            ShowDue();
            if (_next is null && _decoding is { Finished: true })
            {
                // The last frame decoded is showing. A picture that stopped short ends where it
                // stopped; either way the end comes when the clock reaches it.
                if (DecodingEnded() && !_prepared)
                {
                    // Not one frame (a player that does not wait for the first): its error said so.
                    _playing = _preparing = false;
                    _atEnd = true;
                    _time = Length;
                }
                else if (_clock >= Length - 1e-9) ReachEnd();
            }
        }
        else if (_stepRequested && TakeNext() is { } next)
        {
            _stepRequested = false;
            Show(next);
        }
        return true;
    }

    /// <summary>
    /// Once per decoding, when it has nothing more: a picture that stopped short of the clip's frames
    /// (by more than a container's rounding) or whose decoding failed makes what it decoded the
    /// clip's length, and says so in one line. True when it stopped short.
    /// </summary>
    private bool DecodingEnded()
    {
        if (_decodingEnded) return false;
        _decodingEnded = true;
        var error = _decoding!.Error;
        var info = Info!;
        if (error is null && (Frames - _decodedTo) / info.FrameRate <= RoundingSlack) return false;
        _framesFound = Math.Min(_decodedTo, Frames);
        var why = error is null ? "" : $" ({Unprefixed(error).TrimEnd('.')})";
        var line = FormattableString.Invariant(
            $"video '{_clip!.Path}': the picture ends at {Length:0.00} s of the {info.Length:0.00} s the file gives{why}; the video ends there");
        if (_prepared) World.Log.Error($"{SceneObject.Name}: {line}");
        else RaiseError(line);
        return true;
    }

    /// <summary>A frame count a few frames over what the stream holds is the container's rounding, not a picture cut short.</summary>
    private const double RoundingSlack = 0.25;

    /// <summary>The decoder's message without the file's full path it begins with; the line names the clip itself.</summary>
    private string Unprefixed(string error)
    {
        foreach (var prefix in (string[])[$"{_clip!.FullPath}: ", $"'{_clip.FullPath}': "])
            if (error.StartsWith(prefix, StringComparison.Ordinal)) return error[prefix.Length..];
        return error;
    }

    private VideoFrame? TakeNext()
    {
        if (_next is not null)
        {
            var next = _next;
            _next = null;
            return next;
        }
        return TryTake(out var frame) ? frame : null;
    }

    private bool TryTake(out VideoFrame frame)
    {
        if (!_decoding!.TryTake(out frame)) return false;
        _decodedTo = frame.Index + 1;
        return true;
    }

    private void ShowDue()
    {
        VideoFrame? due = null;
        while (true)
        {
            if (_next is null && !TryTake(out _next)) break;
            if (FrameStart(_next.Index) > _clock + 1e-6) break;
            if (due is not null)
            {
                DroppedFrames++;
                _decoding!.Recycle(due);
            }
            due = _next;
            _next = null;
        }
        if (due is not null) Show(due);
    }

    private void StartClock()
    {
        _clock = _time;
        _clockRunning = true;
        _audioClock = _streams.Length > 0 && _streams[0] is not null;
        _heardStart = false;
        if (_audioClock) _audioOrigin = _time - _streams[0]!.FramesPlayed / (double)PcmFormat.SampleRate;
        foreach (var stream in _streams) stream?.Play();
    }

    private void MoveClock(float deltaTime)
    {
        if (_audioClock)
        {
            var heard = _audioOrigin + _streams[0]!.FramesPlayed / (double)PcmFormat.SampleRate;
            // Held on the first frame until the device has started to play the sound.
            if (!_heardStart && heard <= _clock) return;
            _heardStart = true;
            // The device counts what it has played in steps of its period (tens of milliseconds), so
            // the count alone would move the picture in jumps and make two frames due at once. The
            // clock runs on the frame's time and closes a tenth of its gap to the count each frame;
            // a gap past a tenth of a second (a stall) is closed at once. It never runs back.
            var predicted = _clock + deltaTime;
            var gap = heard - predicted;
            _clock = Math.Max(_clock, Math.Abs(gap) > 0.1 ? heard : predicted + gap * 0.1);
            // Once the first track has given all it has, game time goes on.
            if (_decoding!.Audio(0).Ended) _audioClock = false;
            return;
        }
        _clock += deltaTime;
    }

    /// <param name="sought">The first frame after a start or a seek: the time stays where it was set.</param>
    private void Show(VideoFrame frame, bool sought = false)
    {
        var graphics = World.Platform.Graphics;
        var texture = Texture!;
        try
        {
            texture.Upload(graphics, frame.Pixels);
        }
        finally
        {
            _shown = frame.Index;
            _decoding!.Recycle(frame);
        }
        if (RenderMode == VideoRenderMode.RenderTexture && TargetTexture is { Exists: true } target)
            World.Rendering.Blit(texture, target);
        if (!sought && (!_playing || !_clockRunning)) _time = Math.Min(FrameStart(_shown), Length);
        if (!_prepared)
        {
            _prepared = true;
            _preparing = false;
            Raise(PrepareCompleted, nameof(PrepareCompleted));
        }
        // Raised for each frame: each handler in turn, guarded, without making a list or a closure.
        if (SendFrameReadyEvents && FrameReady is { } ready)
            foreach (var handler in Delegate.EnumerateInvocationList(ready))
            {
                try
                {
                    handler(this, _shown);
                }
                catch (Exception e)
                {
                    Failed(nameof(FrameReady), e);
                }
            }
    }

    private void ReachEnd()
    {
        _atEnd = true;
        _time = Length;
        _clockRunning = false;
        Raise(LoopPointReached, nameof(LoopPointReached));
        // A handler may have paused, stopped or sought; only a player still at its end goes on.
        if (!_atEnd || _decoding is not null && _awaitingFrame) return;
        if (IsLooping && _playing && Exists)
        {
            Seek(0, 0);
            return;
        }
        if (_playing)
        {
            _playing = false;
            foreach (var stream in _streams) stream?.Pause();
        }
    }

    private void RaiseError(string message)
    {
        if (_errorRaised) return;
        _errorRaised = true;
        World.Log.Error($"{SceneObject.Name}: {message}");
        foreach (var handler in Delegate.EnumerateInvocationList(ErrorReceived))
        {
            try
            {
                handler(this, message);
            }
            catch (Exception e)
            {
                Failed(nameof(ErrorReceived), e);
            }
        }
    }

    /// <summary>Each handler in turn, a failing one reported and the others still called.</summary>
    private void Raise(Action<VideoPlayer>? handlers, string name)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                Failed(name, e);
            }
        }
    }

    private void Failed(string eventName, Exception e) =>
        World.ReportError($"a {eventName} handler of the video player on '{SceneObject.Name}' failed", e);

    /// <summary>The first frame's check: a player that plays by itself starts once it has a clip.</summary>
    internal bool WantsAutoPlay { get; set; }

    internal override void Awakened()
    {
        List();
        if (Enabled && PlayOnAwake) WantsAutoPlay = true;
    }

    internal override void OnEnabledChanged()
    {
        if (!Enabled) Stop();
        else if (PlayOnAwake && SceneObject.ActiveInHierarchy) WantsAutoPlay = true;
    }

    internal override void ObjectDeactivated() => Stop();

    internal override void Detach()
    {
        Stop();
        _texture?.Release();
        TargetTexture?.Release();
    }
}
