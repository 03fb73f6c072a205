using System.Numerics;
using Engine.Headless;
using Engine.Objects;

namespace Places;

/// <summary>An object's drawn bounds in window pixels from the top left, right and bottom at the far edges.</summary>
public readonly record struct WindowRect(float Left, float Top, float Right, float Bottom)
{
    public float Width => Right - Left;
    public float Height => Bottom - Top;

    /// <summary>The middle, rounded to the pixel.</summary>
    public (int X, int Y) Center => ((int)MathF.Round((Left + Right) / 2), (int)MathF.Round((Top + Bottom) / 2));
}

/// <summary>
/// A scene of the app's shipped content laid out as a window of the given size shows it: loaded
/// headless, run for a few frames so that the layouts the scene's own behaviours make (a panel
/// shaped to the window, a wheel of cards) have run, then read by object path.
/// </summary>
public sealed class ScenePlaces
{
    private readonly TestHost _host;
    private readonly int _height;

    /// <param name="gate">Shows the parental gate (as the padlock does) before the layout is read.</param>
    public ScenePlaces(string scene, int width, int height, bool gate = false, string? contentRoot = null)
    {
        _height = height;
        _host = new TestHost(contentRoot ?? AppContext.BaseDirectory, [App.AppManifest.Assembly], rethrowErrors: false,
                             tags: App.AppManifest.Tags, videoDecoder: new ScriptedVideoDecoder());
        _host.Platform.Graphics.SurfaceSize = new Vector2(width, height);
        _host.LoadScene(scene);
        // A scene that leaves at once (the player, opened with no song chosen, goes back to the song
        // menu) is read as it came up: its layout does not depend on its behaviours.
        for (var i = 0; i < 2 && _host.World.Scenes.ActiveScene?.Name == scene; i++) _host.RunFrame();
        if (_host.World.Scenes.ActiveScene?.Name != scene) throw new InvalidOperationException($"scene '{scene}' did not stay on view");
        if (gate)
        {
            (App.DialogUI.Instance ?? throw new InvalidOperationException($"scene '{scene}' has no parental gate to show")).Show();
            _host.Step(2);
        }
    }

    /// <summary>The object's bounds, its rectangle as placed now (anchored, scaled, turned) in window pixels.</summary>
    /// <exception cref="KeyNotFoundException">no object at that path, or one that is not on a canvas</exception>
    public WindowRect Find(string path)
    {
        var obj = _host.Find(path) ?? throw new KeyNotFoundException($"no object '{path}' in {string.Join(", ", _host.LoadedSceneNames)}");
        return Bounds(obj) ?? throw new KeyNotFoundException($"'{path}' is not on a canvas");
    }

    /// <summary>Every object on a canvas, by path, for finding the name of what is on screen.</summary>
    public IEnumerable<(string Path, WindowRect Rect, bool Active)> All()
    {
        foreach (var scene in _host.World.Scenes.Loaded)
        foreach (var root in scene.RootObjects)
        foreach (var entry in Walk(root, root.Name))
            yield return entry;
    }

    private IEnumerable<(string, WindowRect, bool)> Walk(SceneObject obj, string path)
    {
        if (Bounds(obj) is { } rect) yield return (path, rect, obj.ActiveInHierarchy);
        foreach (var child in obj.Children)
        foreach (var entry in Walk(child, path + "/" + child.Name))
            yield return entry;
    }

    private WindowRect? Bounds(SceneObject obj)
    {
        if (obj.Rect is not { } rect) return null;
        // The engine's own placement: the canvas root carries the canvas scale, so the rectangle's
        // corners land in surface pixels (origin at the lower left), which the window counts from the top.
        var local = rect.LocalRect;
        var m = rect.LocalToWorld;
        Vector2[] corners = [local.Min, new(local.XMax, local.Y), local.Max, new(local.X, local.YMax)];
        var world = corners.Select(c => Vector3.Transform(new Vector3(c, 0), m)).ToArray();
        return new WindowRect(world.Min(p => p.X), _height - world.Max(p => p.Y), world.Max(p => p.X), _height - world.Min(p => p.Y));
    }
}
