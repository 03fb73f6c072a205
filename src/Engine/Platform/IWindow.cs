namespace Engine.Platform;

/// <summary>
/// The window the app is drawn in, as far as the app may change it. Main thread only.
/// </summary>
public interface IWindow
{
    /// <summary>
    /// Whether the window covers the whole monitor, without borders. Setting it switches at once;
    /// the next frame is drawn at the new size. The backend's own key for it (F11) changes it too.
    /// </summary>
    bool FullScreen { get; set; }

    /// <summary>
    /// True once for each time the user asked the window to close (its close button, or the window
    /// manager's close key) since the last call, which forgets it. The engine asks once a frame, in
    /// phase 1; a signal or the end of the session is no such request.
    /// </summary>
    bool TakeCloseRequest();
}
