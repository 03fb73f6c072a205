using System.Numerics;
using App;
using Engine.Assets;
using Engine.Headless;
using Engine.Media.Video;
using Engine.Objects;
using Engine.Ui;

namespace Media.Tests.Songs;

/// <summary>
/// Where the song player's progress bar lands on a karaoke clip's picture in a window of a given
/// size: the shipped "Player" scene laid out headless, the picture as its video image draws it
/// (fitted to the window, proportions kept) and the bar as its rectangle is placed.
/// </summary>
internal static class PlayerBar
{
    private const string Karaoke = "Cenas/Menu 3/Songs/bom-dia-sol/bom-dia-sol Karaoke.mp4";

    /// <summary>
    /// The bar's top and bottom edges as rows of a picture <paramref name="clipHeight"/> rows high
    /// and of the given proportions (row 0 at the picture's top; rows past either end lie off it).
    /// </summary>
    public static (float Top, float Bottom) RowsOnPicture(Vector2 window, int clipWidth, int clipHeight)
    {
        // A small frame of the clip's proportions: the scripted decoder fills every frame at once.
        var divisor = (int)BigGcd(clipWidth, clipHeight);
        var (w, h) = (clipWidth / divisor, clipHeight / divisor);
        while (w < 32) (w, h) = (w * 2, h * 2);
        var decoder = new ScriptedVideoDecoder().With(Path.GetFileName(Karaoke), new VideoInfo(w, h, 10, 300, 1));
        var host = new TestHost(AppContext.BaseDirectory, [AppManifest.Assembly], rethrowErrors: false, tags: AppManifest.Tags,
            videoDecoder: decoder);
        try
        {
            host.Platform.Graphics.SurfaceSize = window;
            VideoLoader.useKaraokeVersion = true;
            VideoLoader.currentKaraokeVideo = host.World.Assets.Load<VideoClip>(Karaoke, host.World.ComponentTypes);
            host.LoadScene("Player");
            host.StepUntil(() => host.Find("Video")!.GetComponent<VideoPlayer>()!.IsPlaying, 50, "the karaoke clip to play");
            host.Step(2);

            // The picture: the one drawn texture of the clip's proportions (the poster has gone by now).
            var aspect = (float)clipWidth / clipHeight;
            var picture = Assert.Single(host.Platform.Graphics.Draws,
                d => d.Kind == DrawKind.Texture && d.Rect.Height > 0 && MathF.Abs(d.Rect.Width / d.Rect.Height - aspect) < 0.01f).Rect;
            var bar = OnSurface(host.Find("Canvas/Barra")!.Rect!);

            // Surface y runs up from the window's bottom; picture rows run down from its top.
            float Row(float y) => (picture.YMax - y) / picture.Height * clipHeight;
            return (Row(bar.YMax), Row(bar.Y));
        }
        finally
        {
            VideoLoader.useKaraokeVersion = false;
            VideoLoader.currentKaraokeVideo = null;
            host.World.Dispose();
        }
    }

    /// <summary>A rectangle's bounds on the surface, in pixels from the lower left, as it is placed now.</summary>
    public static Engine.Rect OnSurface(UiRect rect)
    {
        var local = rect.LocalRect;
        var m = rect.LocalToWorld;
        Vector2[] corners = [local.Min, new(local.XMax, local.Y), local.Max, new(local.X, local.YMax)];
        var placed = corners.Select(c => Vector2.Transform(c, m)).ToArray();
        var min = new Vector2(placed.Min(p => p.X), placed.Min(p => p.Y));
        var max = new Vector2(placed.Max(p => p.X), placed.Max(p => p.Y));
        return Engine.Rect.FromMinMax(min, max);
    }

    private static long BigGcd(long a, long b) => b == 0 ? a : BigGcd(b, a % b);
}
