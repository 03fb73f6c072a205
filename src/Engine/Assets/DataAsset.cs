using Engine.Objects;

namespace Engine.Assets;

/// <summary>
/// A typed record kept in its own file (<c>Name.asset.yaml</c>) and shared by the scenes that name
/// it with <c>!asset</c>: the app derives a class with public fields, and the file writes one entry,
/// its type and its fields, as a scene file writes a component:
/// <code>
/// PainterLayersPreset:
///   clip: !asset "Cenas/X/Media/Casa.ogg"
///   layers: [!asset "Cenas/X/Casa/1.svg", !asset "Cenas/X/Casa/0.svg"]
/// </code>
/// Read once on a loading thread, with the pictures and sounds it names; read-only at run time.
/// A data asset holds values and other assets, never references to scene objects.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The file extension that marks a data asset.</summary>
    public const string Extension = ".asset.yaml";

    /// <summary>Where it came from, relative to the content root.</summary>
    public string Path { get; internal set; } = "";

    /// <summary>The pictures its file names, so that they live as long as a scene that names the asset.</summary>
    internal IReadOnlyCollection<Sprite> Sprites { get; set; } = [];
}
