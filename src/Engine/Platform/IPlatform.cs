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
}
