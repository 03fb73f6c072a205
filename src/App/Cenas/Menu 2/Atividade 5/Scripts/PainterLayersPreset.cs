using Engine.Assets;
using Engine.Media;

namespace App;

/// <summary>
/// One colouring picture, kept in its own file (<c>Name.asset.yaml</c>): its sound and its layers,
/// bottom to top. Every layer is a white shape on a clear ground, of the picture's full size, named
/// after its file; the one named "0" is the black outline and comes last.
/// </summary>
public sealed class PainterLayersPreset : DataAsset
{
    /// <summary>Played when the picture is built.</summary>
    public AudioClip? clip;

    /// <summary>The layers from bottom to top, the outline "0" last.</summary>
    public List<Sprite> layers = new();
}
