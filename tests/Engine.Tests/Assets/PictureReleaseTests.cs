using Engine.Assets;
using Engine.Headless;
using Engine.Scenes;
using Engine.Ui;

namespace Engine.Tests.Assets;

/// <summary>Pictures live while a loaded scene names them; the scene change that drops the last one lets them go.</summary>
public class PictureReleaseTests
{
    private const string Picture = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="4"></svg>""";

    private static ContentFolder Content() => new ContentFolder()
        .With("Menu.scene.yaml", Canvas(("Sky", "Pictures/sky.svg"), ("Card", "Pictures/card.svg")))
        .With("Game.scene.yaml", Canvas(("Card", "Pictures/card.svg"), ("Ball", "Pictures/ball.svg")))
        .With("Pictures/sky.svg", Picture)
        .With("Pictures/card.svg", Picture)
        .With("Pictures/ball.svg", Picture);

    private static string Canvas(params (string Name, string Picture)[] images) =>
        "objects:\n  - name: Canvas\n    rect: {}\n    components:\n      - Canvas: { referenceResolution: [100, 100] }\n    children:\n" +
        string.Concat(images.Select(i => $"      - name: {i.Name}\n        rect: {{ sizeDelta: [10, 10] }}\n        components:\n          - Image: {{ sprite: !asset \"{i.Picture}\" }}\n"));

    private static HashSet<Engine.Platform.ITexture> TexturesDrawn(TestHost host) =>
        host.Platform.Graphics.Draws.Where(d => d.Kind == DrawKind.Texture).Select(d => d.Texture!).ToHashSet<Engine.Platform.ITexture>(ReferenceEqualityComparer.Instance);

    private static Sprite SpriteOf(TestHost host, string path) => host.Find(path)!.GetComponent<Image>()!.Sprite!;

    [Fact]
    public void A_scene_change_frees_the_pictures_only_the_old_scene_named_and_keeps_the_ones_the_new_scene_shares()
    {
        using var content = Content();
        var host = new TestHost(content.Root);
        host.LoadScene("Menu");
        host.RunFrame();
        var sky = SpriteOf(host, "Canvas/Sky");
        var card = SpriteOf(host, "Canvas/Card");
        Assert.True(sky.HasTexture && card.HasTexture, "a drawn picture has its texture");
        var menuTextures = TexturesDrawn(host);

        host.World.Scenes.Load("Game", LoadSceneMode.Single);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Game"]), 10, "the game");

        Assert.False(sky.HasTexture, "the sky, which the game does not name, should have been let go");
        Assert.Same(card, SpriteOf(host, "Canvas/Card"));
        // The card is drawn with the very texture the menu made, not a new upload of it.
        Assert.Single(TexturesDrawn(host).Intersect(menuTextures));
        Assert.NotSame(sky, host.World.Assets.Load<Sprite>("Pictures/sky.svg", host.World.ComponentTypes));
    }

    [Fact]
    public void The_frame_that_unloads_a_scene_reclaims_its_pictures_memory_by_itself()
    {
        using var content = Content();
        var host = new TestHost(content.Root);
        host.LoadScene("Menu");
        host.RunFrame();
        var sky = WeakSprite(host, "Canvas/Sky");

        host.World.Scenes.Load("Game", LoadSceneMode.Single);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Game"]), 10, "the game");

        // No collection here: the engine's own, at the end of the frame that unloaded the menu, has
        // already freed the picture (and the large arrays it read), which nothing holds any more.
        Assert.False(sky.IsAlive, "the menu's sky should be gone after the frame that unloaded the menu");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference WeakSprite(TestHost host, string path) => new(SpriteOf(host, path));

    [Fact]
    public void A_released_picture_that_is_drawn_again_is_read_from_its_file_and_still_answers_hit_tests()
    {
        using var content = Content();
        var host = new TestHost(content.Root);
        host.LoadScene("Menu");
        host.RunFrame();
        var sky = SpriteOf(host, "Canvas/Sky");
        host.World.Scenes.Load("Game", LoadSceneMode.Single);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Game"]), 10, "the game");
        Assert.False(sky.HasTexture);

        // Something that outlived the menu shows its sky again.
        host.Find("Canvas/Ball")!.GetComponent<Image>()!.Sprite = sky;
        host.RunFrame();

        Assert.True(sky.HasTexture);
        Assert.Equal(1f, sky.AlphaAt(0.5f, 0.5f));
    }
}
