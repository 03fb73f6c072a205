using Engine.Objects;
using Engine.Serialization;

namespace Engine.Assets;

/// <summary>A stored object tree read from a template file; <see cref="World.Instantiate"/> makes copies.</summary>
public sealed class Template : EngineObject
{
    internal Template(string path, StoredObject root, IReadOnlyCollection<Sprite> sprites)
    {
        Path = path;
        Root = root;
        Name = root.Name;
        Sprites = sprites;
    }

    public string Path { get; }
    internal StoredObject Root { get; }

    /// <summary>The pictures its file names, its own templates' included.</summary>
    internal IReadOnlyCollection<Sprite> Sprites { get; }
}
