/*
 * Tests a button that slides a panel in and out and swaps its own picture, and a rotator that
 * turns one object about another. The toggle tests share Fixture, which builds canvas, panel and
 * button in a fresh host; they set IsOpen or call ToggleIsOpen, step frames and then look at the
 * panel's position or the button's sprite. The picture belongs to the end of a slide, so the tests
 * differ mainly in what happens before that end. The rotator test needs no canvas and makes its
 * own scene.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Headless;
using Engine.Motion;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests.Shared;

public class PanelToggleTests
{
    private sealed class Fixture
    {
        public readonly TestHost Host = AppHost.Empty();
        public readonly SceneObject Panel;
        public readonly PanelToggle Toggle;
        public readonly Image Picture;
        /// <summary>
        /// The two sprites are told apart by reference with Assert.Same, so their contents play no
        /// part.
        /// </summary>
        public readonly Sprite Open = new("open.png", 1, 1, new byte[4]);
        public readonly Sprite Closed = new("closed.png", 1, 1, new byte[4]);

        public Fixture(float surfaceScale = 2)
        {
            // The surface is sized before the canvas exists, so the canvas meets its final scale
            // from the first frame. A scale of 2 makes it 2668 × 1500.
            Host.Platform.Graphics.SurfaceSize = new Vector2(1334, 750) * surfaceScale;
            Host.CreateScene();
            var world = Host.World;
            var canvas = world.CreateObject("Canvas", ui: true);
            canvas.AddComponent<Canvas>();
            Panel = world.CreateObject("Panel", canvas, ui: true);
            var button = world.CreateObject("Toggle", canvas, ui: true);
            Picture = button.AddComponent<Image>();
            Toggle = button.AddComponent<PanelToggle>();
            Toggle.panel = Panel;
            Toggle.spriteWhenOpen = Open;
            Toggle.spriteWhenClose = Closed;
            Toggle.easeType = Ease.Linear;
        }

        /// <summary>
        /// Steps long enough for a whole slide to end. The cast drops any fraction of a frame, and
        /// the two extra frames make up for that and for the ending: 0.5 s at 0.02 s a frame would
        /// give 25 + 2 = 27.
        /// </summary>
        public void Slide() => Host.Step((int)(Toggle.durationInSeconds / Host.FrameTime) + 2);
    }

    [Fact]
    public void Closing_slides_the_panel_below_the_screen_by_the_canvas_scale_and_opening_brings_it_back()
    {
        var fixture = new Fixture(surfaceScale: 2);
        fixture.Toggle.IsOpen = false;
        fixture.Slide();
        Assert.Equal(-106.66666f, fixture.Panel.Transform.Position.Y, 3);
        Assert.Same(fixture.Closed, fixture.Picture.Sprite);

        fixture.Toggle.ToggleIsOpen();
        fixture.Slide();
        Assert.Equal(0f, fixture.Panel.Transform.Position.Y, 3);
        Assert.Same(fixture.Open, fixture.Picture.Sprite);
    }

    [Fact]
    public void Toggled_twice_within_one_slide_each_ending_shows_the_state_asked_for_last()
    {
        var fixture = new Fixture();
        var shown = new List<Sprite?>();
        fixture.Host.Step(1);
        fixture.Toggle.IsOpen = true;
        fixture.Host.Step(3);
        // Only three frames after the first request, so the second is made while the first slide
        // is still under way.
        fixture.Toggle.ToggleIsOpen();
        for (var i = 0; i < 40; i++)
        {
            var before = fixture.Picture.Sprite;
            fixture.Host.RunFrame();
            // Notes every change of picture. If none has come by the 22nd frame, the picture of
            // that moment is noted once, so the list cannot stay empty and let Assert.All pass
            // with nothing to check.
            if (fixture.Picture.Sprite != before || (i > 20 && shown.Count == 0)) shown.Add(fixture.Picture.Sprite);
        }
        Assert.False(fixture.Toggle.isOpen);
        Assert.Same(fixture.Closed, fixture.Picture.Sprite);
        Assert.All(shown, s => Assert.Same(fixture.Closed, s));
    }

    [Fact]
    public void A_slide_whose_toggle_is_destroyed_midway_sets_no_picture()
    {
        var fixture = new Fixture();
        fixture.Toggle.IsOpen = true;
        fixture.Host.Step(3);
        // The image is kept in a local and read after its object is gone. It must still be null,
        // which holds only if neither the three frames of sliding nor the time after the
        // destruction set a sprite.
        var image = fixture.Picture;
        fixture.Toggle.SceneObject.Destroy();
        fixture.Slide();
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void A_rotator_without_speed_turns_by_its_offset_on_every_repaint()
    {
        var host = AppHost.Empty();
        host.CreateScene();
        var axis = host.World.CreateObject("Axis");
        var moon = host.World.CreateObject("Moon");
        moon.Transform.Position = new Vector3(100, 0, 0);
        var rotator = moon.AddComponent<Rotator>();
        rotator.Axis = axis;
        // No speed is set, so the turn depends on the number of frames: 90 frames at 1 degree
        // each. That carries the moon a quarter circle round the axis at the origin, from (100, 0,
        // 0) to (0, 100, 0), and turns the moon itself by the same 90 degrees.
        rotator.angleOffset = 1;
        host.Step(90);
        Assert.Equal(90f, Transform.AngleAboutZ(moon.Transform.Rotation), 2);
        Assert.True(Vector3.Distance(new Vector3(0, 100, 0), moon.Transform.Position) < 0.01f, $"{moon.Transform.Position}");
    }
}
