using Engine.Assets;
using Engine.Headless;
using Engine.Objects;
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
    public void A_picture_the_active_scene_names_but_does_not_draw_yet_gets_its_texture_ahead_of_its_first_draw()
    {
        using var content = Content().With("Slides.scene.yaml", Canvas(("Shown", "Pictures/sky.svg"), ("Later", "Pictures/ball.svg"))
            .Replace("      - name: Later\n", "      - name: Later\n        active: false\n"));
        var host = new TestHost(content.Root);
        host.LoadScene("Slides");
        host.RunFrame();
        var later = SpriteOf(host, "Canvas/Later");
        Assert.True(later.HasTexture, "a picture waiting to be shown should have its texture made in the frames before");
        Assert.Equal(2, host.Platform.Graphics.LiveTextures);

        // Its first draw uses that texture: nothing is made in the frame that shows it.
        host.Find("Canvas/Later")!.SetActive(true);
        host.RunFrame();
        Assert.Equal(2, host.Platform.Graphics.LiveTextures);
        Assert.Equal(2, TexturesDrawn(host).Count);
    }

    [Fact]
    public void A_scene_left_before_its_pictures_were_all_made_ahead_takes_the_rest_with_it()
    {
        using var content = Content()
            .With("Slides.scene.yaml", Canvas(("Shown", "Pictures/sky.svg"), ("Later", "Pictures/ball.svg"), ("Last", "Pictures/card.svg"))
                .Replace("      - name: Later\n", "      - name: Later\n        active: false\n")
                .Replace("      - name: Last\n", "      - name: Last\n        active: false\n"))
            .With("Elsewhere.scene.yaml", Canvas(("Other", "Pictures/other.svg")))
            .With("Pictures/other.svg", Picture);
        var host = new TestHost(content.Root);
        host.World.TextureWarmUp.FrameBudget = TimeSpan.Zero; // one texture a frame
        host.LoadScene("Slides"); // the frame in which it becomes active
        var (later, last) = (WeakSprite(host, "Canvas/Later"), WeakSprite(host, "Canvas/Last"));
        Assert.Equal(2, host.Platform.Graphics.LiveTextures); // the one drawn and one made ahead

        host.World.Scenes.Load("Elsewhere", LoadSceneMode.Single);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Elsewhere"]), 10, "the other scene");

        Assert.Equal(1, host.Platform.Graphics.LiveTextures);
        Assert.False(later.IsAlive || last.IsAlive, "the picture still waiting for its texture should have gone with its scene");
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
        // And the memory it took is given back, not kept for later allocations.
        var collection = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        Assert.True(collection.TotalCommittedBytes - collection.HeapSizeBytes < 1 << 20,
            $"the collection after an unload kept {(collection.TotalCommittedBytes - collection.HeapSizeBytes) / 1e6:F1} MB committed that nothing uses");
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

    /// <summary>Names an asset that names a picture, as a slide show names its slides.</summary>
    public sealed class Holder : Behaviour
    {
        public Template? template;
        public Engine.Motion.AnimationClip? clip;
    }

    [Theory]
    [InlineData("template: !asset \"Slides/End.template.yaml\"")]
    [InlineData("clip: !asset \"Anim/Wave.anim.yaml\"")]
    public void A_scene_that_comes_back_reads_again_the_pictures_its_templates_and_animations_name_and_makes_them_ahead(string field)
    {
        using var content = Content()
            .With("Show.scene.yaml", $"objects:\n  - name: Logic\n    components:\n      - Holder: {{ {field} }}\n")
            .With("Slides/End.template.yaml", "object:\n  name: End\n  rect: {}\n  components:\n    - Image: { sprite: !asset \"Pictures/sky.svg\" }\n")
            .With("Anim/Wave.anim.yaml", "length: 1\ncurves:\n  - component: Image\n    property: sprite\n    keys:\n      - [0, !asset \"Pictures/sky.svg\"]\n");
        var host = new TestHost(content.Root, [typeof(PictureReleaseTests).Assembly]);
        host.LoadScene("Show"); // the sky's texture is made ahead, and its colours let go
        host.RunFrame();
        host.World.Scenes.Load("Game", LoadSceneMode.Single); // which does not name the sky: it is let go
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Game"]), 10, "the game");

        host.World.Scenes.Load("Show", LoadSceneMode.Single);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Show"]), 10, "the show again");
        host.RunFrame();

        var holder = host.Find("Logic")!.GetComponent<Holder>()!;
        var named = Assert.Single(holder.template is { } t ? t.Sprites : holder.clip!.Sprites);
        Assert.Same(host.World.Assets.Load<Sprite>("Pictures/sky.svg", host.World.ComponentTypes), named);
        Assert.True(named.HasTexture, "the sky, read again, should have its texture made ahead of its first draw");
    }

    [Fact]
    public void A_picture_kept_past_its_scenes_and_then_let_go_frees_its_texture()
    {
        using var content = Content()
            .With("Elsewhere.scene.yaml", Canvas(("Other", "Pictures/other.svg")))
            .With("Pictures/other.svg", Picture);
        var host = new TestHost(content.Root);
        host.LoadScene("Menu");
        host.RunFrame();
        var sky = ShowMenuSkyInGame(host);
        Assert.Equal(3, host.Platform.Graphics.LiveTextures); // the card, the ball and the sky made again

        // The game goes and, with it, the one thing that held the sky: no scene release frees its
        // texture, since no loaded scene names it; the picture's collection does.
        host.World.Scenes.Load("Elsewhere", LoadSceneMode.Single);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Elsewhere"]), 10, "the other scene");
        GC.WaitForPendingFinalizers();
        host.RunFrame();

        Assert.False(sky.IsAlive);
        Assert.Equal(1, host.Platform.Graphics.LiveTextures);
    }

    /// <summary>Goes to the game and shows the menu's sky, released by then, on its ball; the sky is held by the ball alone.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ShowMenuSkyInGame(TestHost host)
    {
        var sky = SpriteOf(host, "Canvas/Sky");
        host.World.Scenes.Load("Game", LoadSceneMode.Single);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Game"]), 10, "the game");
        host.Find("Canvas/Ball")!.GetComponent<Image>()!.Sprite = sky;
        host.RunFrame();
        Assert.True(sky.HasTexture);
        return new WeakReference(sky);
    }
}
