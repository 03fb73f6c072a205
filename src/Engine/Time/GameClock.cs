namespace Engine.Time;

/// <summary>
/// Game time, flowing from the frame driver. Game time is scaled real time; the frame time is the
/// game-time length of the current frame (inside a fixed step it reads the fixed step length).
/// </summary>
public sealed class GameClock
{
    /// <summary>The fixed step of game time for fixed updates and physics.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>No frame counts as longer than this, so a stall never turns into a jump.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    /// <summary>At most this many fixed steps run in one frame.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private float _timeScale = 1f;

    /// <summary>Seconds of game time since the world started, at the start of this frame's update.</summary>
    public double Time { get; private set; }

    /// <summary>Game-time length of the current frame in seconds (the fixed step inside fixed updates).</summary>
    public float FrameTime { get; private set; }

    /// <summary>Real length of the current frame in seconds, after clamping, before scaling.</summary>
    public float RealFrameTime { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public long Frame { get; private set; }

    /// <summary>Multiplies real time into game time; 0 pauses game time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or more");
    }

    internal double FixedAccumulator;

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta > 0)) realDelta = 0;
        RealFrameTime = Math.Min(realDelta, MaxFrameDelta);
        RealTime += RealFrameTime;
        FrameTime = RealFrameTime * _timeScale;
        Time += FrameTime;
        FixedAccumulator += FrameTime;
        Frame++;
    }

    internal void EnterFixedStep(out float frameTime)
    {
        frameTime = FrameTime;
        FrameTime = FixedStep;
    }

    internal void LeaveFixedStep(float frameTime) => FrameTime = frameTime;
}
