namespace Engine.Raylib;

/// <summary>
/// Where the mixed sound goes: a connection to a sound server or a sound card, in
/// <see cref="Engine.Platform.PcmFormat"/>. Used by the output's own thread only, one call at a time;
/// any call may block for as long as the device makes it, which is why no other thread ever waits
/// on one.
/// </summary>
internal interface ISoundSink : IDisposable
{
    /// <summary>What it plays through, for the log: "PulseAudio", "ALSA".</summary>
    string Name { get; }

    /// <summary>
    /// Hands the samples (whole frames) to the device, waiting until it has room for them, and so at
    /// the pace it plays. False once the device is gone, with what it said; the sink is then of no
    /// more use.
    /// </summary>
    bool Write(ReadOnlySpan<float> samples, out string error);

    /// <summary>Frames written and not yet heard, as the device last told; -1 when it has not told.</summary>
    long HeldFrames { get; }
}
