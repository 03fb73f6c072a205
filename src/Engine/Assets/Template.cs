using Engine.Objects;
using Engine.Serialization;

namespace Engine.Assets;

/// <summary>A stored object tree read from a template file; <see cref="World.Instantiate"/> makes copies.</summary>
public sealed class Template : EngineObject
{
    internal Template(string path, StoredObject root)
    {
        Path = path;
        Root = root;
        Name = root.Name;
    }

    public string Path { get; }
    internal StoredObject Root { get; }
}
