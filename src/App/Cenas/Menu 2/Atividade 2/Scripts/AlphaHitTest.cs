using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>A picture that takes touches only on its fully opaque pixels; the rest reach what lies beneath.</summary>
[Requires(typeof(Image))]
public sealed class AlphaHitTest : Behaviour
{
    protected override void OnStart() => GetComponent<Image>()!.AlphaHitTestMinimumThreshold = 1;
}
