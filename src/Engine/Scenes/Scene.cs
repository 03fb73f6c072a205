using Engine.Objects;

namespace Engine.Scenes;

/// <summary>A loaded scene: a name and its root objects, in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(World world, string name, string? file)
    {
        World = world;
        Name = name;
        File = file;
    }

    public World World { get; }

    /// <summary>The pictures its file names; none for a scene made in code.</summary>
    internal IReadOnlyCollection<Assets.Sprite> Sprites { get; init; } = [];

    /// <summary>Those of its pictures read only after it is on view (see <see cref="SceneSystem.ReadLaterPictures"/>).</summary>
    internal IReadOnlyList<Assets.Sprite> ReadLater { get; init; } = [];

    /// <summary>Stops the reading of <see cref="ReadLater"/> when the scene is unloaded.</summary>
    internal CancellationTokenSource? LaterReading { get; set; }

    internal void SweepDestroyedRoots() => RootList.RemoveAll(static o => !o.Exists);
    public string Name { get; }

    /// <summary>The scene file it came from, relative to the content root; null for scenes made in code.</summary>
    public string? File { get; }

    /// <summary>True from activation until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => RootList;

    /// <summary>A scene object by path from a root object, such as "Canvas/Panel/Button".</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in RootList)
        {
            if (root.Name != rootName) continue;
            if (slash < 0) return root;
            if (root.Find(path[(slash + 1)..]) is { } found) return found;
        }
        return null;
    }

    /// <summary>Creates an empty root object in this scene.</summary>
    public SceneObject CreateObject(string name, bool ui = false) => World.CreateObject(name, scene: this, ui: ui);

    public override string ToString() => Name;
}
