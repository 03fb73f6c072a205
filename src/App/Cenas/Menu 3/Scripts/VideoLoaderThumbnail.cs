using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// Shows the chosen song's thumbnail in the image on its object, as chosen when it is made. With no
/// song chosen the image shows nothing at all: it is switched off, where an image without a picture
/// would fill its rectangle with its plain colour.
/// </summary>
[Requires(typeof(Image))]
public sealed class VideoLoaderThumbnail : Behaviour
{
    protected override void OnCreate()
    {
        var image = GetComponent<Image>()!;
        image.Sprite = VideoLoader.currentThumbnail;
        if (image.Sprite is null) image.Enabled = false;
    }
}
