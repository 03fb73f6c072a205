using Engine.Platform;
using Engine.Ui;

namespace Engine.Loop;

/// <summary>
/// The end of phase 8: the frame's draw list goes to the backend only when it draws something else
/// than the list last presented, or when a redraw is due (the backend or the app asks for one, or a
/// second has gone by since the last). A still screen then costs the layout pass and one comparison;
/// everything else in the frame keeps its pace, since the backend still waits out the frame's time.
/// </summary>
internal sealed class FramePresenter
{
    /// <summary>
    /// Real seconds after which a frame is presented even if nothing changed, so that a picture the
    /// window system lost without telling the backend is never wrong on screen for longer.
    /// </summary>
    public const float MaxStillSeconds = 1f;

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
        if (!due && _recording.SameAs(_shown))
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
}
