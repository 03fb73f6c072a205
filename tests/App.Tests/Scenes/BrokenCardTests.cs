/*
 * Checks what the main menu does when the scene behind a tapped card fails to load. Each test case
 * gets its own temporary content folder from the constructor, and may write a faulty activities
 * scene into it before a host is created on that folder. The tests then tap the front card and
 * sample its position frame by frame to follow the shake, and count the sound and the logged
 * errors. The card in front comes from the static MainMenuDragging.lastIndex, so it has to be set
 * to 0 before the menu is loaded.
 */
using System.Numerics;
using App;
using Engine.Headless;
using Engine.Input;
using Engine.Objects;

namespace App.Tests.Scenes;

/// <summary>
/// The shipped main menu in a throwaway content root whose activities menu ("Menu 2") cannot be
/// opened, beside a stand-in songs menu ("Menu 3") that can: the child taps the activities card.
/// </summary>
[Collection(nameof(Startup.LoaderHandOff))]
public sealed class BrokenCardTests : IDisposable
{
    // Engine coordinates of the 1334 × 750 window (origin lower left): the front card.
    private static readonly Vector2 FrontCard = new(667, 345);
    /// <summary>
    /// Starting with lastIndex at 0 brings this card to the front, so a click at FrontCard lands on
    /// it.
    /// </summary>
    private const string Card = "Canvas/Superficie/Eixo/Atividades";
    /// <summary>
    /// Serves both as the place where a broken scene is written and as the path expected in the
    /// error text, so the two cannot drift apart.
    /// </summary>
    private const string Target = "Cenas/Menu 2/Menu 2.scene.yaml";

    /// <summary>
    /// Built anew for each test case, since xUnit makes a new instance of the class for each; a
    /// broken scene from one case cannot reach the next.
    /// </summary>
    private readonly ContentFolder _folder = new();

    /// <summary>
    /// Copies the main menu and what it needs under the same relative paths, so asset paths inside
    /// the scenes still resolve. Nothing is put at Target: until a test writes there, the
    /// activities scene does not exist. The songs scene is an empty one, enough to prove that a
    /// card can still open something.
    /// </summary>
    public BrokenCardTests()
    {
        var shipped = AppContext.BaseDirectory;
        foreach (var dir in new[] { "Cenas/Menu Principal", "Cenas/Abertura", "Shared", "Resources" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(shipped, dir), "*", SearchOption.AllDirectories))
                _folder.With(Path.GetRelativePath(shipped, file), File.ReadAllBytes(file));
        _folder.With("Cenas/Menu 3/Menu 3.scene.yaml", "objects: []");
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>How the activities menu is broken (its file's new text; null: there is none) and the start of the error it gives.</summary>
    public static TheoryData<string, string?, string> Breakages => new()
    {
        {
            "its file names a picture that is missing",
            "objects:\n  - name: Canvas\n    rect: {}\n    components:\n      - Canvas\n      - Image: { sprite: !asset \"Cenas/Menu 2/Media/Nada.svg\" }\n",
            $"scene 'Menu 2' could not be loaded: {Target}:6: a picture (!asset path) 'Cenas/Menu 2/Media/Nada.svg' cannot be loaded"
        },
        {
            "its file has a field of the wrong type",
            "objects:\n  - name: Canvas\n    rect: {}\n    components:\n      - Canvas: { referenceResolution: wide }\n",
            $"scene 'Menu 2' could not be loaded: {Target}:5: field 'referenceResolution' expects"
        },
        { "there is no such scene file", null, "scene 'Menu 2' cannot be loaded: there is no scene file of that name" },
    };

    /// <summary>
    /// Taps the broken card twice, then opens the songs card. The second tap shows that the first
    /// left pointer input on and the card in its place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_card_whose_scene_cannot_be_opened_shakes_says_uh_oh_and_the_menu_takes_the_next_tap(string why, string? broken, string error)
    {
        // With null nothing is written, which is the case of the missing scene file.
        if (broken is not null) _folder.With(Target, broken);
        MainMenuDragging.lastIndex = 0;
        var host = new TestHost(_folder.Root, [AppManifest.Assembly], tags: AppManifest.Tags);
        host.LoadScene("Menu Principal");
        host.Step(2);   // hit tests use what a frame has drawn
        var card = host.Find(Card)!;
        // The local position proves the exact return to rest; the world position is the base for
        // measuring swings across the screen.
        var resting = (Local: card.Rect!.AnchoredPosition, World: card.Transform.Position);

        for (var tap = 1; tap <= 2; tap++)
        {
            host.Click(FrontCard);
            var swings = new List<Vector3>();
            for (var frame = 0; frame < 40; frame++)
            {
                // Sampled before the frame runs, so the first entry is the position right after
                // the click and the last is the one after 39 further frames. The shake has to be
                // over by then for the final offset to be zero.
                swings.Add(card.Transform.Position - resting.World);
                host.RunFrame();
            }

            var place = $"{why}, tap {tap}";
            Assert.True(host.LoadedSceneNames.SequenceEqual(["Menu Principal"]), $"{place}: {string.Join(", ", host.LoadedSceneNames)} loaded");
            Assert.True(host.World.FindObjectOfType<PointerDispatcher>()!.Enabled, $"{place}: pointer input is still off");
            // The count runs on over both taps: 1 after the first, 2 after the second.
            Assert.Equal(tap, UhOhs(host));
            // Left and right across the screen, a few pixels, level, and back to the very spot.
            Assert.True(swings.Min(s => s.X) < -3 && swings.Max(s => s.X) > 3, $"{place}: the card swung from {swings.Min(s => s.X)} to {swings.Max(s => s.X)}");
            Assert.All(swings, s => Assert.True(MathF.Abs(s.X) <= ButtonHover.ShakeReach && MathF.Abs(s.Y) < 0.01f, $"{place}: a swing of {s}"));
            Assert.Equal(resting.Local, card.Rect.AnchoredPosition);
            Assert.Equal(Vector3.Zero, swings[^1]);
        }
        // The grown-up's line: the same one error for each tap, and no other.
        var told = Assert.Single(host.World.Log.Errors);
        Assert.True(told.StartsWith(error, StringComparison.Ordinal), $"{why}: the error was\n{told}");
        // The log lists the repeated message once and counts it twice, once per tap.
        Assert.Equal(2, host.World.Log.CountOf(told));

        // The menu still turns and opens: the next card, the songs, opens with a tap.
        host.Drag(new Vector2(1000, 345), new Vector2(400, 345));
        // Gives the wheel time to settle with the songs card in front before the tap.
        host.Step(150);
        host.Click(FrontCard);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Menu 3"]), 50, $"{why}: the songs menu to open");
        // Still two: a card that opens does not play the sound.
        Assert.Equal(2, UhOhs(host));
        MainMenuDragging.lastIndex = 0;
    }

    [Fact]
    public void A_tap_during_the_shake_starts_it_again_from_where_the_card_rests()
    {
        // The unclosed bracket makes the file invalid YAML, so the scene cannot be read at all.
        _folder.With(Target, "objects:\n  - name: [Canvas\n");
        MainMenuDragging.lastIndex = 0;
        var host = new TestHost(_folder.Root, [AppManifest.Assembly], tags: AppManifest.Tags);
        host.LoadScene("Menu Principal");
        host.Step(2);
        var card = host.Find(Card)!;
        // Taken before the first tap. If the second shake took the card's position in mid-swing as
        // its resting place, the card would end off this spot.
        var resting = card.Rect!.AnchoredPosition;

        host.Click(FrontCard);
        // The second tap has to land while the card is displaced, or the test would only repeat an
        // ordinary shake.
        host.StepUntil(() => card.Rect.AnchoredPosition.X > 3, 10, "the card to swing");
        host.Click(FrontCard);
        var swings = new List<float>();
        for (var frame = 0; frame < 40; frame++)
        {
            swings.Add(card.Rect.AnchoredPosition.X - resting.X);
            host.RunFrame();
        }

        Assert.True(swings.Min() < -3 && swings.Max() > 3, $"the second shake swung from {swings.Min()} to {swings.Max()}");
        Assert.Equal(resting, card.Rect.AnchoredPosition);
        Assert.Equal(2, UhOhs(host));
        MainMenuDragging.lastIndex = 0;
    }

    [Fact]
    public void A_card_switched_off_during_its_shake_is_put_back_where_it_rests()
    {
        // No activities scene is written here, so the tap fails because the file is missing.
        MainMenuDragging.lastIndex = 0;
        var host = new TestHost(_folder.Root, [AppManifest.Assembly], tags: AppManifest.Tags);
        host.LoadScene("Menu Principal");
        host.Step(2);
        var card = host.Find(Card)!;
        var resting = card.Rect!.AnchoredPosition;

        host.Click(FrontCard);
        host.StepUntil(() => card.Rect.AnchoredPosition.X > 3, 10, "the card to swing");
        // Switching the card off cuts the shake short; one frame later it must be at rest, not
        // stuck at the offset it had.
        card.SetActive(false);
        host.RunFrame();

        Assert.Equal(resting, card.Rect.AnchoredPosition);
        MainMenuDragging.lastIndex = 0;
    }

    /// <summary>
    /// Compares the file name alone, whatever folder the sound is played from.
    /// </summary>
    private static int UhOhs(TestHost host) =>
        host.Platform.Audio.Played.Count(p => Path.GetFileName(p.Path) == $"{ButtonHover.CannotOpenSound}.ogg");
}
