using System.Numerics;
using Engine.Assets;

namespace Engine.Serialization;

/// <summary>One object of a scene or template file, as read: what the builder makes a scene object from.</summary>
internal sealed class StoredObject
{
    public required string Name { get; init; }
    public required int Line { get; init; }
    public string? Tag { get; init; }
    public bool? Active { get; init; }
    public Vector3? Position { get; init; }
    public Vector3? Rotation { get; init; }
    public Vector3? Scale { get; init; }
    public StoredComponent? Rect { get; init; }

    /// <summary>For an object that is a copy of a template: the template; the rest are overrides.</summary>
    public Template? Template { get; init; }

    public List<StoredComponent> Components { get; } = new();
    public List<StoredObject> Children { get; } = new();

    /// <summary>Adds the paths of this object and everything below it, template copies' insides included.</summary>
    public void CollectPaths(string path, HashSet<string> paths)
    {
        if (!paths.Add(path)) return;
        // A copy's own children come before those the placing file adds, as the builder makes them.
        if (Template is { } template)
            foreach (var child in template.Root.Children) child.CollectPaths(path + "/" + child.Name, paths);
        foreach (var child in Children) child.CollectPaths(path + "/" + child.Name, paths);
    }
}

/// <summary>One component entry of a file: its type and the values of its stored members.</summary>
internal sealed class StoredComponent(Type type, int line)
{
    public Type Type { get; } = type;
    public int Line { get; } = line;
    public List<StoredField> Fields { get; } = new();
}

internal sealed record StoredField(StoredMember Member, StoredValue Value, int Line);

/// <summary>A file's objects, ready to be built on the main thread.</summary>
internal sealed class SceneDocument(string file, List<StoredObject> roots, IReadOnlyCollection<Assets.Sprite> sprites, IReadOnlyList<Assets.Sprite>? later = null)
{
    public string File { get; } = file;
    public List<StoredObject> Roots { get; } = roots;

    /// <summary>The pictures the file names, its templates' included: what the scene keeps in use while loaded.</summary>
    public IReadOnlyCollection<Assets.Sprite> Sprites { get; } = sprites;

    /// <summary>Those of <see cref="Sprites"/> left unread, to be read once the scene is on view, in this order.</summary>
    public IReadOnlyList<Assets.Sprite> ReadLater { get; } = later ?? [];
}
