using Engine.Raylib;

namespace EndToEnd.Harness;

/// <summary>
/// The desktop backend's window and graphics in the test process itself, on a virtual screen of
/// their own. Raylib has one window a process, so every test that draws in-process shares this one,
/// through <see cref="BackendWindowCollection"/>.
/// </summary>
public sealed class BackendWindow : IDisposable
{
    public const int Width = 320;
    public const int Height = 180;

    private readonly VirtualScreen _screen = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("playwheel-window-").FullName;
    private int _shots;

    public BackendWindow()
    {
        LocalServers.SetForNativeCode("DISPLAY", _screen.Display);
        Window = new RaylibWindow(new WindowOptions { Width = Width, Height = Height, Title = "Playwheel in-process", TargetFps = 0 });
        Graphics = new RaylibGraphics(Window);
    }

    public RaylibWindow Window { get; }
    public RaylibGraphics Graphics { get; }

    /// <summary>Presents the frame and returns what it drew, as the window's own screenshot saved it: RGBA, top row first.</summary>
    public Engine.Platform.DecodedImage Present(Engine.Ui.DrawList frame)
    {
        var file = Path.Combine(_folder, $"frame-{++_shots}.png");
        Window.RequestScreenshot(file);
        Graphics.Present(frame);
        return new SkiaImageDecoder().Decode(file);
    }

    public void Dispose()
    {
        Graphics.Dispose();
        Window.Dispose();
        _screen.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Tests that draw through <see cref="BackendWindow"/>, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class BackendWindowCollection : ICollectionFixture<BackendWindow>
{
    public const string Name = "backend window";
}

/// <summary>
/// Tests that open Raylib's sound device in the test process, one at a time: there is one device a
/// process, and the sound server it reaches is read from the environment as it opens.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SoundDeviceCollection
{
    public const string Name = "sound device";
}
