namespace Engine.Platform;

/// <summary>
/// The services a backend provides to the engine. The desktop backend draws into a window;
/// the headless one records draws and plays scripted input for tests.
/// </summary>
public interface IPlatform
{
    IGraphics Graphics { get; }
    IInput Input { get; }
    IImageDecoder Images { get; }
    IUrlOpener Urls { get; }
    IAudio Audio { get; }

    /// <summary>The window drawn in: full screen, and the user's requests to close it.</summary>
    IWindow Window { get; }

    /// <summary>Reads video files for the video player.</summary>
    Engine.Media.Video.IVideoDecoder Video { get; }
}
