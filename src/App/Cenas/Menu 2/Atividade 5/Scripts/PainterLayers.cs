using Engine.Assets;
using Engine.Objects;

namespace App;

/// <summary>Holds a list of layer pictures for a scene that wants one at hand; nothing reads it.</summary>
public sealed class PainterLayers : Behaviour
{
    public List<Sprite> layers = new();
}
