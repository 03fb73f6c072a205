using System.Numerics;
using App;

namespace App.Tests.Activities;

/// <summary>
/// The shipped "Atividade 3" played through as a child plays it: the next button on each card,
/// a tap on a card, and at the ending either the next button or the end of the celebration.
/// </summary>
[Collection(nameof(ActivityStatics))]
public sealed class Atividade3SceneTests
{
    // Where the canvas (1920 × 1080) puts things in the 1334 × 750 window, in engine coordinates
    // (pixels from the lower left): the next button's middle (1745, 610 from the top left) and
    // the card's (810, 560).
    private const float Scale = 750f / 1080;
    private static readonly Vector2 Next = new(1745 * Scale, 750 - 610 * Scale);
    private static readonly Vector2 Card = new(810 * Scale, 750 - 560 * Scale);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_card_says_its_word_after_it_arrives_and_the_ending_returns_to_the_menu(bool tapNextOnEnding)
    {
        ActivityController.Instance = null;
        ActivityUtilities.Instance = null;
        var log = new StringWriter();
        var host = AppHost.Create(rethrowErrors: false, diagnostics: log);
        try
        {
            host.LoadScene("Atividade 3");
            var container = host.Find("Canvas/Area/Slides")!;
            var controller = container.GetComponent<Activity3Controller>()!;
            var area = host.Find("Canvas/Area")!;
            int Said(string clip) => host.Platform.Audio.Played.Count(p => Path.GetFileName(p.Path) == clip);
            string[] Shown() => container.Children.Where(c => c.Exists).Select(c => c.Name).ToArray();

            host.RunFrame();
            Assert.Equal(["Bola"], Shown());   // the placeholder is gone
            Assert.Equal(0, controller.index);
            host.StepUntil(() => Said("Bola.ogg") == 1, 100, "the first word");

            // A tap on the card says the word again.
            host.Click(Card);
            Assert.Equal(2, Said("Bola.ogg"));

            string[] cards = ["Casa", "Sol"];
            for (var i = 0; i < cards.Length; i++)
            {
                host.Click(Next);
                Assert.Equal(i + 1, controller.index);
                host.StepUntil(() => Shown() is [var only] && only == cards[i], 100, $"{cards[i]} to arrive");
                Assert.Equal(Vector2.Zero, container.Rect!.AnchoredPosition);
                Assert.Equal(0, Said($"{cards[i]}.ogg"));   // not before a second has gone by
                host.StepUntil(() => Said($"{cards[i]}.ogg") == 1, 100, $"the word of {cards[i]}");
            }

            // The ending, inside the frame over the last card, with the cheer and no chime.
            host.Click(Next);
            Assert.Equal(3, controller.index);
            Assert.Equal(["Slides", "Parabens"], area.Children.Where(c => c.Exists).Select(c => c.Name));
            host.StepUntil(() => Said("Vivas.ogg") == 1, 10, "the cheer");
            Assert.Equal(0, Said("Success.ogg"));
            Assert.NotNull(host.Find("Canvas/Proximo"));

            if (tapNextOnEnding) host.Click(Next);
            host.StepUntil(() => host.LoadedSceneNames is ["Menu 2"], tapNextOnEnding ? 10 : 250, "the way back to Menu 2");

            var lines = log.ToString().Split('\n').Select(l => l.Trim()).ToList();
            Assert.Equal(["slide 1", "slide 2", "slide 3", "slide 4"], lines.Where(l => l.StartsWith("slide ", StringComparison.Ordinal)));
            Assert.Single(lines, l => l == "scene loading: Menu 2 (Single)");
            Assert.Empty(host.World.Log.Errors);
        }
        finally
        {
            host.World.Dispose();
            ActivityController.Instance = null;
            ActivityUtilities.Instance = null;
        }
    }
}
