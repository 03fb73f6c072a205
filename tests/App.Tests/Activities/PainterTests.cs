using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Headless;
using Engine.Media;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests.Activities;

/// <summary>
/// The colouring page on small pictures made in code: a painter 400 × 100 in the middle of a
/// 1334 × 750 canvas, its layers four pixels wide and one high, so each pixel is a column 100 units
/// wide whose opacity a test chooses.
/// </summary>
public sealed class PainterTests : IDisposable
{
    private static readonly Color Red = new(229, 57, 53);
    private static readonly Color Blue = new(30, 95, 214);

    private readonly ContentFolder _content = new ContentFolder().WithSilence("Tune.wav", 0.5f).WithSilence("Pop.wav", 0.1f);
    private readonly TestHost _host;
    private readonly SceneObject _canvas;

    public PainterTests()
    {
        _host = new TestHost(_content.Root, [AppManifest.Assembly], tags: AppManifest.Tags);
        _canvas = UiScene.Canvas(_host);
    }

    public void Dispose()
    {
        _host.World.Dispose();
        _content.Dispose();
    }

    /// <summary>A layer picture four pixels wide, one high, white, with these opacities left to right.</summary>
    private static Sprite Layer(string name, params byte[] alphas)
    {
        var rgba = new byte[alphas.Length * 4];
        for (var i = 0; i < alphas.Length; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = alphas[i];
        }
        return new Sprite($"Layers/{name}.png", alphas.Length, 1, rgba);
    }

    private static Sprite Opaque(string name) => Layer(name, 255, 255, 255, 255);

    private PainterLayersPreset Preset(params Sprite[] layers) => new()
    {
        clip = _host.World.Assets.Load<AudioClip>("Tune.wav", _host.World.ComponentTypes),
        layers = layers.ToList(),
    };

    /// <summary>The painter on a new object (named "Painter" unless told otherwise) under <paramref name="parent"/>, built from the preset at creation.</summary>
    private Painter Painter(PainterLayersPreset preset, SceneObject? parent = null, AudioClip? fillSound = null, string name = "Painter")
    {
        var obj = _host.World.CreateObject(name, parent ?? _canvas, ui: true);
        obj.SetActive(false);
        obj.Rect!.SizeDelta = new Vector2(400, 100);
        var painter = obj.AddComponent<Painter>();
        painter.audioButton = obj.AddComponent<AudioSource>();
        painter.startPreset = preset;
        painter.color = Red;
        painter.fillSound = fillSound;
        obj.SetActive(true);
        return painter;
    }

    /// <summary>The middle of column <paramref name="column"/> (0 to 3) of the painter, on the surface.</summary>
    private static Vector2 Column(int column) => UiScene.Middle + new Vector2(-150 + 100 * column, 0);

    private static Color ColourOf(Painter painter, string layer) => painter.SceneObject.Children.First(c => c.Exists && c.Name == layer).GetComponent<Image>()!.Color;

    private IEnumerable<string> Tunes => _host.Platform.Audio.Played.Select(p => Path.GetFileName(p.Path));

    public static TheoryData<string, string[], string[]> LayerLists => new()
    {
        { "regions then the outline", ["a", "b", "0"], ["a", "b", "0"] },
        { "the outline in the middle", ["a", "0", "b"], ["a", "0"] },
        { "no outline", ["a", "b"], ["a", "b"] },
        { "no layers", [], [] },
    };

    [Theory]
    [MemberData(nameof(LayerLists))]
    public void The_painter_builds_its_layers_up_to_the_outline_each_filling_it_regions_as_plain_buttons(string name, string[] listed, string[] built)
    {
        // The painter moved and scaled through its parent, and turned a little, so filling it is more than copying a size.
        var frame = UiScene.Rect(_canvas, "Frame", new Vector2(120, -40), new Vector2(800, 400));
        frame.Rect!.LocalScale = new Vector3(1.5f, 1.5f, 1);
        frame.Rect.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 10));
        var painter = Painter(Preset(listed.Select(Opaque).ToArray()), frame);
        painter.SceneObject.Rect!.AnchoredPosition = new Vector2(30, 20);

        var layers = painter.SceneObject.Children;
        Assert.Equal(built, layers.Select(l => l.Name));
        foreach (var layer in layers)
        {
            var outline = layer.Name == "0";
            var image = layer.GetComponent<Image>()!;
            Assert.Equal("PainterLayer", layer.Tag);
            Assert.Equal(layer.Name, image.Sprite!.Name);
            Assert.Equal((true, 0.5f), (image.UseSpriteMesh, image.AlphaHitTestMinimumThreshold));
            Assert.Equal(outline ? Color.Black : Color.White, image.Color);
            Assert.Equal(!outline, layer.GetComponent<Button>() is { Transition: ButtonTransition.None });
            Assert.Equal(painter.SceneObject.Rect!.LocalRect, layer.Rect!.LocalRect);
            Assert.True(Vector3.Distance(painter.Transform.Position, layer.Transform.Position) < 1e-3f, name);
            Assert.Equal(painter.Transform.WorldScale, layer.Transform.WorldScale);
        }
        Assert.Equal(["Tune.wav"], Tunes);
    }

    [Fact]
    public void A_touch_fills_the_topmost_half_opaque_layer_under_it_with_the_colour_of_that_moment()
    {
        // a: the left half; b: the right half; c over b: 127 then 128 of 255 in the right half;
        // the outline: opaque in the second column, clear elsewhere.
        var painter = Painter(Preset(
            Layer("a", 255, 255, 0, 0),
            Layer("b", 0, 0, 255, 255),
            Layer("c", 0, 0, 127, 128),
            Layer("0", 0, 255, 0, 0)));
        _host.RunFrame();
        (Color A, Color B, Color C) Colours() => (ColourOf(painter, "a"), ColourOf(painter, "b"), ColourOf(painter, "c"));

        _host.Click(Column(0));   // through the outline's clear pixel to a
        Assert.Equal((Red, Color.White, Color.White), Colours());

        _host.Click(Column(1));   // the outline's opaque pixel takes it, over a
        Assert.Equal((Red, Color.White, Color.White), Colours());

        painter.color = Blue;
        _host.Click(Column(2));   // c's 127 is under half: b takes it
        Assert.Equal((Red, Blue, Color.White), Colours());

        painter.color = Red;
        _host.Click(Column(3));   // c's 128 is at least half: c takes it
        Assert.Equal((Red, Blue, Red), Colours());

        painter.color = Blue;
        _host.Click(Column(0));   // a second touch leaves the second colour
        Assert.Equal((Blue, Blue, Red), Colours());
    }

    [Fact]
    public void Each_fill_plays_the_fill_sound_once_over_the_tune_and_a_touch_on_the_outline_plays_nothing()
    {
        var pop = _host.World.Assets.Load<AudioClip>("Pop.wav", _host.World.ComponentTypes);
        Painter(Preset(Layer("a", 255, 255, 255, 255), Layer("0", 0, 255, 0, 0)), fillSound: pop);
        _host.RunFrame();

        _host.Click(Column(0));
        _host.Click(Column(1));
        _host.Click(Column(2));

        Assert.Equal(["Tune.wav", "Pop.wav", "Pop.wav"], Tunes);
    }

    [Fact]
    public void Building_the_same_picture_again_clears_its_colours_and_leaves_only_its_layers_after_the_frame()
    {
        var preset = Preset(Layer("a", 255, 255, 0, 0), Layer("b", 0, 0, 255, 255), Layer("0", 0, 0, 0, 0));
        var painter = Painter(preset);
        _host.RunFrame();
        _host.Click(Column(0));
        Assert.Equal(Red, ColourOf(painter, "a"));

        painter.SetUpLayers(preset);
        _host.RunFrame();

        Assert.Equal(["a", "b", "0"], painter.SceneObject.Children.Select(c => c.Name));
        Assert.All(painter.SceneObject.Children, c => Assert.True(c.Exists));
        Assert.Equal(Color.White, ColourOf(painter, "a"));
        Assert.Same(preset, painter.currentPreset);
        Assert.Equal(["Tune.wav", "Tune.wav"], Tunes);
        _host.Click(Column(2));
        Assert.Equal(Red, ColourOf(painter, "b"));
    }

    /// <summary>A swatch of that colour at the given offset from the middle, 100 square, with the usual tinting button.</summary>
    private PainterColorPicker Swatch(Color colour, Vector2 at)
    {
        var obj = UiScene.Rect(_canvas, "Swatch", at, new Vector2(100, 100));
        obj.AddComponent<Image>().Color = colour;
        obj.AddComponent<Button>();
        return obj.AddComponent<PainterColorPicker>();
    }

    [Fact]
    public void A_swatch_gives_the_painter_its_own_colour_never_its_buttons_hover_or_press_tint()
    {
        var painter = Painter(Preset(Opaque("a")));
        var swatch = Swatch(Blue, new Vector2(0, 200));
        var over = UiScene.Middle + new Vector2(0, 200);
        _host.PointerMove(over);   // hovered: the button tints how the swatch is drawn
        Assert.Equal(Red, painter.color);

        _host.Platform.Input.PointerDown = true;
        _host.RunFrame();          // pressed and hovered
        swatch.SetColor();
        Assert.Equal(Blue, painter.color);

        painter.color = Red;
        _host.Platform.Input.PointerDown = false;
        _host.RunFrame();          // the release over it is a click
        Assert.Equal(Blue, painter.color);
    }

    [Theory]
    [InlineData("no object named Painter: a painter under another name is not one", false)]
    [InlineData("an object named Painter with no painter on it", true)]
    public void A_swatch_without_a_painter_in_the_scene_changes_nothing_and_fails_nowhere(string name, bool emptyPainterObject)
    {
        // A painter the swatch must not find, its first region already red.
        var other = Painter(Preset(Layer("a", 255, 255, 255, 255), Layer("0", 0, 0, 0, 0)), name: "Tela");
        if (emptyPainterObject) UiScene.Rect(_canvas, "Painter", new Vector2(0, -300), new Vector2(10, 10));
        var swatch = Swatch(Blue, new Vector2(0, 200));
        _host.RunFrame();
        _host.Click(Column(0));
        Assert.Equal(Red, ColourOf(other, "a"));

        _host.Click(UiScene.Middle + new Vector2(0, 200));
        swatch.SetColor();
        _host.Click(Column(0));

        Assert.True(Red == other.color, $"{name}: the painter's colour is {other.color}");
        Assert.Equal(Red, ColourOf(other, "a"));
        Assert.Equal(Blue, swatch.GetComponent<Image>()!.Color);
        Assert.Equal(emptyPainterObject, swatch.painter is { Name: "Painter" });
        Assert.Equal(["Tune.wav"], Tunes);
        Assert.Empty(_host.World.Log.Errors);
    }
}
