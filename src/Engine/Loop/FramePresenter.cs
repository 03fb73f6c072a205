using Engine.Platform;
using Engine.Ui;

namespace Engine.Loop;

/// <summary>
/// The end of phase 8: the frame's draw list goes to the backend only when it draws something else
/// than the list last presented, or when a redraw is due (the backend or the app asks for one, or a
/// second has gone by since the last). A still screen then costs the layout pass and one comparison;
/// everything else in the frame keeps its pace, since the backend still waits out the frame's time.
/// <para>
/// While the list draws a playing video, it is presented once per video frame: a change that comes
/// between two of its frames (a progress bar's fill stepping on a pixel, a button lit) waits for the
/// next frame, which shows it, so the whole window is not drawn again for a few pixels. It waits no
/// longer than one and a half frame intervals since the last present, so a video that is late
/// (a seek, a stall) or comes to its end still lets the change through at once after that; a paused
/// video holds nothing back.
/// </para>
/// </summary>
internal sealed class FramePresenter
{
    /// <summary>
    /// Real seconds after which a frame is presented even if nothing changed, so that a picture the
    /// window system lost without telling the backend is never wrong on screen for longer.
    /// </summary>
    public const float MaxStillSeconds = 1f;

    /// <summary>How many of a playing video's frame intervals a change waits at most for its next frame.</summary>
    public const double VideoFrameWait = 1.5;

    private DrawList _recording = new();
    private DrawList _shown = new();
    private bool _anyShown;
    private bool _redrawRequested;
    private float _stillSeconds;

    /// <summary>Empties the list the UI records this frame's draw calls into.</summary>
    public DrawList Begin(IGraphics graphics, Color clear)
    {
        _recording.Begin(graphics, clear);
        return _recording;
    }

    /// <summary>The frame being run, or the next once this one has been presented, is presented whatever it draws.</summary>
    public void RequestRedraw() => _redrawRequested = true;

    /// <summary>Presents the recorded frame or tells the backend that nothing changed; true when presented.</summary>
    public bool Finish(IGraphics graphics, float realDelta)
    {
        _stillSeconds += realDelta;
        var due = !_anyShown || _redrawRequested || _stillSeconds >= MaxStillSeconds || graphics.NeedsRedraw;
        if (!due && (_recording.SameAs(_shown) || WaitsForVideoFrame()))
        {
            graphics.SkipPresent();
            return false;
        }
        _anyShown = true;
        _redrawRequested = false;
        _stillSeconds = 0;
        // The list presented is what later frames are compared with; the old one is recorded into next.
        (_shown, _recording) = (_recording, _shown);
        graphics.Present(_shown);
        return true;
    }

    /// <summary>A playing video is drawn, it has no frame since the last present, and its next one is not yet late.</summary>
    private bool WaitsForVideoFrame() =>
        _recording.PixelInterval > 0
        && _stillSeconds < _recording.PixelInterval * VideoFrameWait
        && _recording.PacedTexturesSameAs(_shown);
}
