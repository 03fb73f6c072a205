/*
 * Checks two picture components on a headless stage: AlphaHitTest, which decides whether a tap
 * belongs to a button's picture, and SpriteClone, which copies another picture's sprite. The
 * constructor builds the canvas and the pointer dispatcher; the tests add pictures under that
 * canvas, run a frame and then look at the taps or sprites. xUnit makes a new instance for each
 * test case, so no stage is carried over.
 */
using System.Numerics;
using App;
using Engine.Assets;
using Engine.Input;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests.Activities;

/// <summary>Atividade 2's two behaviours for slide pictures: taps on opaque pixels only, and a picture that mirrors another.</summary>
[Collection(nameof(ActivityStatics))]
public sealed class SlidePictureTests : IDisposable
{
    private readonly ActivityStage _stage = new();
    private readonly SceneObject _canvas;

    public SlidePictureTests()
    {
        _canvas = _stage.Host.World.CreateObject("Canvas", ui: true, scene: _stage.Scene);
        _canvas.AddComponent<Canvas>();
        _stage.Host.World.CreateObject("Input", scene: _stage.Scene).AddComponent<PointerDispatcher>();
    }

    public void Dispose() => _stage.Dispose();

    private Image Picture(string name)
    {
        var obj = _stage.Host.World.CreateObject(name, _canvas, ui: true);
        obj.Rect!.SizeDelta = new Vector2(200, 200);
        return obj.AddComponent<Image>();
    }

    /// <summary>
    /// Repeats one RGBA pixel four times to fill the 2 by 2 sprite, so the alpha is the same
    /// wherever a tap lands.
    /// </summary>
    private static Sprite Plain(string path, byte alpha) =>
        new(path, 2, 2, Enumerable.Range(0, 4).SelectMany(_ => new byte[] { 200, 100, 0, alpha }).ToArray());

    [Theory]
    [InlineData("an opaque pixel", 255, "shape")]
    [InlineData("a nearly opaque pixel", 254, "background")]
    [InlineData("a clear pixel", 0, "background")]
    public void A_shape_takes_only_taps_on_its_fully_opaque_pixels_the_rest_reach_the_background(string name, byte alpha, string tapped)
    {
        var taps = new List<string>();
        Picture("Background").SceneObject.AddComponent<Button>().OnClick.AddListener(() => taps.Add("background"));
        var shape = Picture("Shape");
        shape.Sprite = Plain("shape.png", alpha);
        shape.SceneObject.AddComponent<Button>().OnClick.AddListener(() => taps.Add("shape"));
        shape.SceneObject.AddComponent<AlphaHitTest>();
        _stage.Host.RunFrame();

        // Both pictures are 200 by 200 and placed alike, so the alpha alone decides which button
        // hears this tap: 255 gives the shape, 254 already the background.
        _stage.Host.Click(new Vector2(667, 375));

        Assert.True(taps.SequenceEqual([tapped]), name);
    }

    [Fact]
    public void A_reflection_shows_each_picture_its_character_takes_from_the_next_frame_on()
    {
        var character = Picture("Character");
        var reflection = Picture("Reflection");
        var clone = reflection.SceneObject.AddComponent<SpriteClone>();
        clone.target = character;
        // The two still.png sprites are separate objects and Assert.Same compares references, so
        // the last step needs a new assignment to pass; the null checks that an emptied picture is
        // mirrored too.
        Sprite?[] pictures = [Plain("still.png", 255), Plain("jump.png", 255), null, Plain("still.png", 255)];

        foreach (var picture in pictures)
        {
            character.Sprite = picture;
            _stage.Host.RunFrame();
            Assert.Same(picture, reflection.Sprite);
        }
    }
}
