/*
 * Covers single behaviours of the labels, text inputs, images and buttons, from typed characters
 * and taps to what is drawn. Screen builds a canvas and the pointer dispatcher on a headless host,
 * Box adds UI objects to it, and the tests then queue input, run frames and read the listeners'
 * lists or the draw commands. The window's middle is (667, 375), so a box placed at zero is hit
 * there. Objects created later lie on top of earlier ones, which the hit test relies on.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Headless;
using Engine.Input;
using Engine.Objects;
using Engine.Platform;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// With rethrowErrors false, an error inside a frame goes to the world's log instead of ending
    /// the test, which the failing-graphic test depends on.
    /// </summary>
    private static (TestHost Host, SceneObject Canvas) Screen()
    {
        var host = new TestHost(rethrowErrors: false);
        host.CreateScene();
        var canvas = host.World.CreateObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        host.World.CreateObject("Input").AddComponent<PointerDispatcher>();
        return (host, canvas);
    }

    /// <summary>
    /// Passing ui: true is required, since the size and position are written to Rect straight away.
    /// </summary>
    private static SceneObject Box(TestHost host, SceneObject parent, string name, Vector2 size, Vector2 at)
    {
        var obj = host.World.CreateObject(name, parent, ui: true);
        obj.Rect!.SizeDelta = size;
        obj.Rect.AnchoredPosition = at;
        return obj;
    }

    [Fact]
    public void No_text_is_the_empty_text_and_the_same_text_again_changes_nothing_in_a_label_and_an_input()
    {
        var (host, canvas) = Screen();
        var label = Box(host, canvas, "Words", new Vector2(600, 100), Vector2.Zero).AddComponent<Label>();
        var input = Box(host, canvas, "Field", new Vector2(200, 80), Vector2.Zero).AddComponent<TextInput>();
        var changes = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);

        label.Text = "Gato";
        label.Text = null!;
        // Of the four assignments from here, only two change the text: "12" is reported once, null
        // is stored and reported as the empty text, and setting the empty text afterwards is no
        // change.
        input.Text = "12";
        input.Text = "12";
        input.Text = null!;
        input.Text = "";

        Assert.Equal(("", ""), (label.Text, input.Text));
        Assert.Equal(["12", ""], changes);
    }

    [Fact]
    public void An_outlined_label_draws_its_text_in_the_outline_colour_all_around_its_place_and_then_itself_on_top()
    {
        var (host, canvas) = Screen();
        var label = Box(host, canvas, "Words", new Vector2(600, 100), Vector2.Zero).AddComponent<Label>();
        label.Text = "Olá";
        label.FontSize = 50;
        label.Color = Color.White;
        label.Outline = new Color(20, 10, 40);
        host.RunFrame();

        var texts = host.Platform.Graphics.Draws.Where(d => d.Kind == DrawKind.Text).ToList();
        // Eight copies in the outline colour and the text itself, which comes last so that it
        // covers them.
        Assert.Equal(9, texts.Count);
        Assert.Equal(Color.White, texts[^1].Color);
        var middle = new Vector2(texts[^1].Rect.X, texts[^1].Rect.Y);
        var ring = texts.Take(8).ToList();
        Assert.All(ring, d => Assert.Equal(label.Outline, d.Color));
        // The first 3 is the expected distance at font size 50; the last 3 is the number of
        // decimals compared, which absorbs float rounding.
        Assert.All(ring, d => Assert.Equal(3f, Vector2.Distance(new Vector2(d.Rect.X, d.Rect.Y), middle), 3));
    }

    [Fact]
    public void A_tapped_text_input_takes_digits_and_backspace_and_enter_submits_and_a_tap_elsewhere_ends_editing()
    {
        var (host, canvas) = Screen();
        // The Image gives the field something to tap, and the text is shown by a separate label on
        // a child object.
        var field = Box(host, canvas, "Field", new Vector2(200, 80), Vector2.Zero);
        field.AddComponent<Image>();
        var input = field.AddComponent<TextInput>();
        input.TextComponent = Box(host, field, "Text", new Vector2(200, 80), Vector2.Zero).AddComponent<Label>();
        input.ContentType = TextInputContent.Digits;
        input.CharacterLimit = 3;
        var submitted = new List<string>();
        var ended = new List<string>();
        input.OnSubmit.AddListener(submitted.Add);
        input.OnEndEdit.AddListener(ended.Add);
        host.RunFrame();

        host.Platform.Input.Type("12");          // not selected yet: nothing
        host.Click(new Vector2(667, 375));
        Assert.True(input.IsFocused);
        host.Platform.Input.Type("3a4 5");        // letters, spaces and the fourth digit are refused
        // The characters before this leave "345", which is already at the limit of 3. Taking one
        // back gives "34" and makes room for the 9.
        host.Platform.Input.Queue(InputEvent.KeyPress(Key.Backspace));
        host.Platform.Input.Type("9");
        host.Platform.Input.Queue(InputEvent.KeyPress(Key.Enter));
        // One frame handles the queued keys in the order they were queued, so the Enter submits
        // the text with the 9 already in it.
        host.RunFrame();
        Assert.Equal("349", input.Text);
        Assert.Equal(["349"], submitted);

        host.Click(new Vector2(100, 100));
        Assert.False(input.IsFocused);
        // The list holds a single entry after both the Enter and the tap elsewhere, so ending the
        // edit is reported once.
        Assert.Equal(["349"], ended);
    }

    [Fact]
    public void Characters_typed_from_code_follow_the_keyboard_s_rules_without_the_keyboard()
    {
        var (host, canvas) = Screen();
        var field = Box(host, canvas, "Field", new Vector2(200, 80), Vector2.Zero).AddComponent<TextInput>();
        field.ContentType = TextInputContent.Digits;
        field.CharacterLimit = 3;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        field.DeleteLastCharacter();             // nothing to take back
        // From "1a 2\n345" the letter, the space and the line feed are refused as not being
        // digits, and 4 and 5 because "123" is at the limit. Refused characters raise no change,
        // so the list below has only accepted steps.
        foreach (var c in "1a 2\n345") field.TypeCharacter(c);
        field.DeleteLastCharacter();

        // The field was not tapped, so these methods work without focus.
        Assert.False(field.IsFocused);
        Assert.Equal("12", field.Text);
        Assert.Equal(["1", "12", "123", "12"], changes);

        // Any character for a standard field, and a pair of surrogates goes back whole.
        field.ContentType = TextInputContent.Standard;
        // This code point takes two chars in a string. It is accepted with the limit still at 3,
        // although the text then has a length of 4, and one deletion must remove both chars.
        field.TypeCharacter(0x1F600);
        Assert.Equal("12\U0001F600", field.Text);
        field.DeleteLastCharacter();
        Assert.Equal("12", field.Text);
    }

    [Fact]
    public void Taps_on_clear_pixels_of_an_image_with_an_alpha_threshold_reach_what_lies_below()
    {
        var (host, canvas) = Screen();
        var below = Box(host, canvas, "Below", new Vector2(200, 200), Vector2.Zero);
        below.AddComponent<Image>();
        var clicks = new List<string>();
        below.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("below"));

        // A 2 × 2 picture: opaque on the left column, clear on the right.
        byte[] pixels = [255, 0, 0, 255, 0, 0, 0, 0, 255, 0, 0, 255, 0, 0, 0, 0];
        // It has the same size and place as Below and is created after it, so it covers Below
        // completely and gets the first chance at a tap.
        var shape = Box(host, canvas, "Shape", new Vector2(200, 200), Vector2.Zero);
        var image = shape.AddComponent<Image>();
        image.Sprite = new Sprite("shape.png", 2, 2, pixels);
        // The opaque column has alpha 1 and passes the threshold; the clear column has 0 and lets
        // the tap through.
        image.AlphaHitTestMinimumThreshold = 0.5f;
        shape.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("shape"));
        host.RunFrame();

        // The picture is stretched to 200 wide, so 50 left of the middle falls in its opaque
        // column and 50 right of it in the clear one.
        host.Click(new Vector2(667 - 50, 375));
        host.Click(new Vector2(667 + 50, 375));
        Assert.Equal(["shape", "below"], clicks);
    }

    [Fact]
    public void A_sliced_frame_without_its_centre_draws_eight_pieces_whose_borders_keep_their_size()
    {
        var (host, canvas) = Screen();
        var frame = Box(host, canvas, "Frame", new Vector2(264, 164), Vector2.Zero).AddComponent<Image>();
        // The pixels are all clear, yet the pieces are expected to be drawn: a sliced image is not
        // cut down to its opaque part as a simple one is.
        frame.Sprite = new Sprite("frame.svg", 96, 96, new byte[96 * 96 * 4], border: new Vector4(32, 32, 32, 32));
        frame.Type = ImageType.Sliced;
        frame.FillCenter = false;
        host.RunFrame();

        var draws = host.Platform.Graphics.Draws;
        Assert.Equal(8, draws.Count);
        // The first piece is the lower-left corner, at (535, 293), at the full border size of 32.
        Assert.Equal(new Rect(667 - 132, 375 - 82, 32, 32), draws[0].Rect);
        // With borders of 32 the edges are 200 × 32 or 32 × 100, so only the centre, 200 × 100,
        // would exceed 32 both ways.
        Assert.DoesNotContain(draws, d => d.Rect.Width > 32 && d.Rect.Height > 32);
    }

    [Theory]
    [InlineData("a block in a transparent picture: only it, with a margin of 4 pixels", 40, 10, 20, 20, 653, 391, 28, 28)]
    [InlineData("an opaque picture: all of it", 0, 0, 100, 100, 617, 325, 100, 100)]
    [InlineData("a wholly transparent picture: nothing", 0, 0, 0, 0, 0, 0, 0, 0)]
    public void A_picture_is_drawn_only_where_it_has_something(string name, int left, int top, int width, int height,
        float x, float y, float drawnWidth, float drawnHeight)
    {
        var (host, canvas) = Screen();
        // 100 × 100 pixels, opaque where asked (rows from the top), drawn over 100 × 100 units in the middle.
        var rgba = new byte[100 * 100 * 4];
        // For the first case columns 40 to 59 and rows 10 to 29 are opaque. The margin makes that
        // 36 to 63 and 6 to 33, so x is 617 + 36 = 653 and the lower edge is 425 - 34 = 391. An
        // opaque picture gets no margin beyond its own edges.
        for (var row = top; row < top + height; row++)
            for (var column = left; column < left + width; column++)
                rgba[(row * 100 + column) * 4 + 3] = 255;
        Box(host, canvas, "Picture", new Vector2(100, 100), Vector2.Zero).AddComponent<Image>().Sprite = new Sprite("picture.png", 100, 100, rgba);
        host.RunFrame();

        var draws = host.Platform.Graphics.Draws;
        // A drawn width of 0 marks the case in which no command at all is expected, not an empty
        // rectangle.
        if (drawnWidth == 0) Assert.True(draws.Count == 0, name);
        else Assert.True(new Rect(x, y, drawnWidth, drawnHeight) == Assert.Single(draws).Rect, $"{name}: {draws[0].Rect}");
    }

    /// <summary>A graphic that always fails to draw.</summary>
    public sealed class Broken : Graphic
    {
        internal override void Draw(DrawList list, Rect local, float alpha) => throw new InvalidOperationException("cannot draw");
    }

    [Fact]
    public void A_graphic_that_fails_to_draw_is_reported_and_the_rest_of_the_frame_is_drawn()
    {
        var (host, canvas) = Screen();
        // The failing graphic comes before the good one, so the good one is drawn only if the
        // frame carries on after the failure.
        Box(host, canvas, "Bad", new Vector2(10, 10), Vector2.Zero).AddComponent<Broken>();
        Box(host, canvas, "Good", new Vector2(10, 10), Vector2.Zero).AddComponent<Image>();
        host.Step(3);
        Assert.Single(host.Platform.Graphics.Draws);
        var error = Assert.Single(host.World.Log.Errors, e => e.Contains("'Bad' failed to draw"));
        // Three frames fail in the same way, and the log keeps one entry with a count of 3 instead
        // of repeating it.
        Assert.Equal(3, host.World.Log.CountOf(error));
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_is_switched_off_ignores_taps_and_shows_it()
    {
        var (host, canvas) = Screen();
        var obj = Box(host, canvas, "Button", new Vector2(200, 100), Vector2.Zero);
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.RunFrame();

        host.Click(new Vector2(667, 375));
        button.Interactable = false;
        host.Click(new Vector2(667, 375));
        Assert.Equal(button.DisabledColor, image.StateTint);
        // Interactable is restored first, so that only Enabled can be what stops the next tap. The
        // count of 1 comes from the tap made before either was changed.
        button.Interactable = true;
        button.Enabled = false;
        host.Click(new Vector2(667, 375));
        Assert.Equal(1, clicks);
    }
}
