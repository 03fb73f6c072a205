/*
 * Drives the number pad of the shipped gate through ShippedScreen and checks what reaches the
 * answer field, the dialog and the opened addresses. The first tests tap keys where they were last
 * drawn, mix in keyboard input, and follow an answer through to the page or to a closed gate. The
 * later ones load the same scene at several window sizes and compare drawn bounds in surface
 * pixels. DialogUI.Instance is shared by the process, so the class belongs to a named collection.
 */
using App;
using Engine.Objects;
using Engine.Platform;

namespace App.Tests.Gate;

/// <summary>The gate's number pad, on the shipped main menu, used with the pointer alone and beside the keyboard.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class NumberPadTests
{
    [Fact]
    public void The_pad_types_into_the_field_up_to_its_limit_erases_and_leaves_the_keyboard_on_the_field()
    {
        var gate = new ShippedScreen();
        gate.Show();

        // Pad, keyboard and pad again fill one field: 1, 2, 3 and 4 go in and the 5 is refused.
        // Two erasures then leave "12", and the 0 makes "120".
        gate.Tap(gate.Key("1"));
        gate.Tap(gate.Key("2"));
        Assert.True(gate.Field.IsFocused);
        gate.Host.Platform.Input.Type("3");
        gate.Host.RunFrame();
        gate.Tap(gate.Key("4"));
        gate.Tap(gate.Key("5"));            // the field holds four digits
        Assert.Equal("1234", gate.Field.Text);

        gate.Tap(gate.Key("Apagar"));
        gate.Tap(gate.Key("Apagar"));
        gate.Tap(gate.Key("0"));

        Assert.Equal("120", gate.Field.Text);
        Assert.True(gate.Field.IsFocused);
    }

    [Fact]
    public void A_wrong_sum_then_the_right_one_tapped_on_the_pad_open_the_page()
    {
        var gate = new ShippedScreen();
        gate.Tap(gate.Host.Find("Canvas/Privacidade")!);
        Assert.True(gate.Ui.IsActive);

        // One more than the sum is certain to be wrong. Asked is read afresh for the second
        // answer, because the wrong one brings a new problem with its own result.
        gate.AnswerWithPad(gate.Asked.Result + 1);
        Assert.True(gate.Ui.IsActive);
        Assert.StartsWith("Oh no, try again!", gate.Asked.Message);
        gate.AnswerWithPad(gate.Asked.Result);

        Assert.False(gate.Ui.IsActive);
        var opened = Assert.Single(gate.Host.Platform.Urls.Opened);
        Assert.EndsWith("/Cenas/Abertura/Privacidade.html", opened);
    }

    [Fact]
    public void Escape_still_closes_the_gate_after_the_pad_has_been_used()
    {
        var gate = new ShippedScreen();
        gate.Show();
        gate.Tap(gate.Key("7"));

        gate.Host.Platform.Input.Queue(InputEvent.KeyPress(Key.Escape));
        gate.Host.RunFrame();

        Assert.False(gate.Ui.IsActive);
        Assert.Equal("", gate.Field.Text);
    }

    /// <summary>
    /// The square row pins the tie: equal width and height count as side by side, and the two rows
    /// taller than wide are stacked.
    /// </summary>
    public static TheoryData<string, int, int, bool> Shapes => new()
    {
        // name, window width and height, whether the question and the pad stand side by side
        { "the app's own window", 1334, 750, true },
        { "a wide monitor", 2560, 1080, true },
        { "a tall screen", 750, 1334, false },
        { "a phone's shape", 600, 1200, false },
        { "a square", 1000, 1000, true },
        { "a 4:3 monitor", 1024, 768, true },
        { "the smallest window", 320, 180, true },
        { "a thin strip", 1600, 300, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void At_every_window_shape_the_whole_gate_is_inside_the_window(string name, int width, int height, bool sideBySide)
    {
        var gate = new ShippedScreen(width: width, height: height);
        gate.Show();

        var layout = gate.Panel.GetComponent<ShapeLayout>()!;
        Assert.True(layout.IsWide == sideBySide, $"{name}: {(layout.IsWide ? "side by side" : "stacked")}");
        var panel = gate.Drawn(gate.Panel);
        // Drawn gives surface pixels, so the edges compare directly with the window size, and
        // touching an edge still counts as inside.
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.XMax <= width && panel.YMax <= height, $"{name}: the panel is drawn at {panel}");
        // The pad and the question lie inside the panel, so nothing of them is cut off either.
        foreach (var part in new[] { "Teclado", "Pergunta" })
        {
            var drawn = gate.Drawn(gate.Panel.Find(part)!);
            Assert.True(drawn.X >= panel.X && drawn.Y >= panel.Y && drawn.XMax <= panel.XMax && drawn.YMax <= panel.YMax,
                $"{name}: {part} at {drawn}, outside the panel at {panel}");
        }
    }

    [Theory]
    [InlineData(1334, 750)]
    [InlineData(750, 1334)]
    public void In_the_app_s_window_and_its_tall_turn_the_keys_are_drawn_at_full_size(int width, int height)
    {
        var gate = new ShippedScreen(width: width, height: height);
        gate.Show();

        // 136 × 120 canvas units, and the canvas is drawn at scale 1 in both.
        var key = gate.Drawn(gate.Key("5"));
        // Drawn multiplies by the canvas scale, so a scale of 0.5 would give 68 by 60 here. The
        // exact comparison holds only at scale 1.
        Assert.Equal((136f, 120f), (key.Width, key.Height));
    }
}
