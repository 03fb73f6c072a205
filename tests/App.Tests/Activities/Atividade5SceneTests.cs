using System.Numerics;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests.Activities;

/// <summary>
/// The shipped "Atividade 5" as a child uses it (headless pictures are opaque, so this is about the
/// wiring, not the shapes): the start colour, a swatch, a picture card and the way back.
/// </summary>
public sealed class Atividade5SceneTests
{
    // Surface points at 1334 × 750 (one canvas unit a pixel, y up): the yellow swatch (third, left
    // column, second row of the tray), the fish's card (second on the right) and the back button.
    private static readonly Vector2 Yellow = new(136 - 56, 375 + 280 - 112);
    private static readonly Vector2 FishCard = new(1334 - 106, 375 + 140 - 185);
    private static readonly Vector2 Back = new(1334 - 106, 750 - 20 - 60);

    [Fact]
    public void A_swatch_sets_the_paint_and_moves_the_ring_a_card_builds_its_picture_and_back_goes_to_Menu_2()
    {
        var host = AppHost.Create(rethrowErrors: false);
        try
        {
            host.LoadScene("Atividade 5");
            host.RunFrame();
            var painter = host.Find("Canvas/Painter")!.GetComponent<Painter>()!;
            var swatches = host.Find("Canvas/Bandeja")!.Children.Select(s => s.GetComponent<Image>()!).ToList();
            string[] Rings() => swatches.Where(s => s.SceneObject.Find("Anel")!.ActiveSelf).Select(s => s.SceneObject.Name).ToArray();

            Assert.InRange(swatches.Count, 10, 12);
            Assert.Equal(swatches.Count, swatches.Select(s => s.Color).Distinct().Count());
            Assert.All(swatches, s => Assert.Equal(255, s.Color.A));
            Assert.Equal(swatches[0].Color, painter.color);
            Assert.Equal([swatches[0].SceneObject.Name], Rings());
            Assert.Equal("Casa", painter.currentPreset!.Name);
            Assert.Equal(painter.currentPreset.layers.Select(l => l.Name), painter.SceneObject.Children.Select(c => c.Name));

            host.Click(Yellow);
            Assert.Equal("Amarelo", Rings().Single());
            Assert.Equal(swatches[2].Color, painter.color);

            host.Click(FishCard);
            host.RunFrame();
            Assert.Equal("Peixe", painter.currentPreset!.Name);
            Assert.Equal(painter.currentPreset.layers.Select(l => l.Name), painter.SceneObject.Children.Select(c => c.Name));
            Assert.Equal(["Casa.ogg", "Peixe.ogg"], host.Platform.Audio.Played.Select(p => Path.GetFileName(p.Path)).Where(p => p != "Pop.ogg"));

            host.Click(Back);
            host.StepUntil(() => host.LoadedSceneNames is ["Menu 2"], 20, "the way back to Menu 2");
            Assert.Empty(host.World.Log.Errors);
        }
        finally
        {
            host.World.Dispose();
        }
    }
}
