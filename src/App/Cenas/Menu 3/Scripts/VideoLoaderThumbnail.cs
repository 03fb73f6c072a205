using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>Shows the chosen song's thumbnail in the image on its object, as chosen when it is made (none if no song was chosen).</summary>
[Requires(typeof(Image))]
public sealed class VideoLoaderThumbnail : Behaviour
{
    protected override void OnCreate() => GetComponent<Image>()!.Sprite = VideoLoader.currentThumbnail;
}
