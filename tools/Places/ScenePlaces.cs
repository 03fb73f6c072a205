using System.Numerics;
using Engine.Headless;
using Engine.Objects;

namespace Places;

/// <summary>
/// An object's drawn bounds in window pixels from the top left, right and bottom at the far edges,
/// and its canvas's scale (canvas units to pixels), for a point the scene places by its own numbers.
/// </summary>
public readonly record struct WindowRect(float Left, float Top, float Right, float Bottom, float Scale = 1)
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

    // The scene's log, for a failure to tell what it did.
    private readonly StringWriter _log = new();

    /// <param name="gate">Shows the parental gate (as the padlock does) before the layout is read.</param>
    /// <param name="via">A scene and the object in it whose tap opens <paramref name="scene"/>, for a scene
    /// that needs a choice made first (the player, a song): "Menu 3:Canvas/Musicas/BomDiaSol".</param>
    public ScenePlaces(string scene, int width, int height, bool gate = false, string? via = null, string? contentRoot = null)
    {
        _height = height;
        // No video opens, so a scene comes up as it stands past its opening video (Atividade 1's
        // tutorial gives way to the first slide); a scene reached through a choice plays every
        // video as a long clip, so that it stays (the player ends with its song).
        Engine.Media.Video.IVideoDecoder videos = via is null ? new ScriptedVideoDecoder() : new AnyClip();
        _host = new TestHost(contentRoot ?? AppContext.BaseDirectory, [App.AppManifest.Assembly], rethrowErrors: false,
                             tags: App.AppManifest.Tags, videoDecoder: videos, diagnostics: _log);
        _host.Platform.Graphics.SurfaceSize = new Vector2(width, height);
        if (via is null) _host.LoadScene(scene);
        else
        {
            var colon = via.IndexOf(':');
            if (colon <= 0) throw new FormatException($"via '{via}' is not SCENE:PATH");
            _host.LoadScene(via[..colon]);
            _host.Step(2);
            var (x, y) = Find(via[(colon + 1)..]).Center;
            _host.Click(new Vector2(x, height - y));
            _host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == scene, 600, $"a tap on {via} to open '{scene}'");
        }
        // A scene that leaves at once (the player, opened with no song chosen, goes back to the song
        // menu) is read as it came up: its layout does not depend on its behaviours.
        for (var i = 0; i < 2 && _host.World.Scenes.ActiveScene?.Name == scene; i++) _host.RunFrame();
        if (_host.World.Scenes.ActiveScene?.Name != scene)
            throw new InvalidOperationException($"scene '{scene}' did not stay on view (one that needs a choice first is reached with a via); " +
                                                $"its log: {string.Join(" | ", _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(12))}");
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

    /// <summary>Every video a ten-minute clip, so that a scene that plays one comes up and stays as it does with a real file.</summary>
    private sealed class AnyClip : Engine.Media.Video.IVideoDecoder
    {
        private readonly ScriptedVideoDecoder _clips = new();

        // Clips are read ahead on workers, several at once.
        private readonly Lock _gate = new();

        public Engine.Media.Video.VideoInfo Probe(string path)
        {
            lock (_gate)
            {
                _clips.With(Path.GetFileName(path), new Engine.Media.Video.VideoInfo(64, 36, 30, 30 * 600, 0));
                return _clips.Probe(path);
            }
        }

        public Engine.Media.Video.IVideoDecoding Start(string path, Engine.Media.Video.VideoInfo info, long firstFrame,
                                                       Engine.Media.Video.VideoSound sound = Engine.Media.Video.VideoSound.AsRecorded) =>
            _clips.Start(path, info, firstFrame, sound);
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
        var root = obj;
        while (root.Parent is { } parent) root = parent;
        var scale = root.GetComponent<Engine.Ui.Canvas>()?.ScaleFor(_host.Platform.Graphics.SurfaceSize) ?? 1;
        return new WindowRect(world.Min(p => p.X), _height - world.Max(p => p.Y), world.Max(p => p.X), _height - world.Min(p => p.Y), scale);
    }
}
