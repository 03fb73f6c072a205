using Engine.Platform;

namespace Engine.Headless;

/// <summary>A window that is never seen: it keeps its full-screen flag and hands over the close requests a test makes.</summary>
public sealed class HeadlessWindow : IWindow
{
    private int _closeRequests;

    public bool FullScreen { get; set; }

    /// <summary>The user asks to close the window, as its close button would; the next frame hears it.</summary>
    public void RequestClose() => _closeRequests++;

    public bool TakeCloseRequest()
    {
        if (_closeRequests == 0) return false;
        _closeRequests--;
        return true;
    }
}
