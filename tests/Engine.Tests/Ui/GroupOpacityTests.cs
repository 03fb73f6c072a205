/*
 * Checks that a UiGroup's opacity multiplies into what is drawn below it and leaves the rest of
 * the canvas alone. One parameterised test builds a panel, a card inside it and a label inside the
 * card, with a group on either, both or neither, and compares the frame's whole list of draw
 * commands. Opacities are rounded to the nearest whole number: 0.25 × 0.8 = 0.2 turns the shadow's
 * 128 into 25.6, expected as 26.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Platform;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A UI group's opacity fades everything below it as drawn, and only that.</summary>
public class GroupOpacityTests
{
    // Canvas / Panel (outer group) / Card (inner group, an orange picture of opacity 200 and a
    // button) / Words (white text with a shadow of opacity 128); beside the panel, a white box that
    // no group covers. A group given as -1 is not there.
    [Theory]
    [InlineData("no group", -1, true, -1, false, 200, 128, 255)]
    [InlineData("the outer group at half", 0.5f, true, -1, false, 100, 64, 128)]
    [InlineData("the inner group at half", -1, true, 0.5f, false, 100, 64, 128)]
    [InlineData("both at half: they multiply", 0.5f, true, 0.5f, false, 50, 32, 64)]
    [InlineData("a quarter and 0.8: they multiply", 0.25f, true, 0.8f, false, 40, 26, 51)]
    [InlineData("the outer group switched off", 0.5f, false, 0.5f, false, 100, 64, 128)]
    [InlineData("the outer group at 0: nothing below it is drawn", 0f, true, -1, false, 0, 0, 0)]
    [InlineData("half, with the card's button pressed: its colour darkened and faded", 0.5f, true, -1, true, 100, 64, 128)]
    public void A_group_s_opacity_multiplies_the_drawn_opacity_of_everything_below_it(string name, float outer, bool outerOn,
        float inner, bool pressed, int pictureAlpha, int shadowAlpha, int textAlpha)
    {
        var screen = new UiScreen();
        var panel = screen.Box("Panel", new Vector2(600, 400), Vector2.Zero);
        // The test is for zero or more, because an opacity of 0 is a real case here and only a
        // negative number means that no group is added.
        if (outer >= 0)
        {
            var group = panel.AddComponent<UiGroup>();
            group.Alpha = outer;
            // A group that is switched off counts as opacity 1: with both set to a half, only the
            // inner one is left, and 200 becomes 100 rather than 50.
            group.Enabled = outerOn;
        }
        var card = screen.Box("Card", new Vector2(300, 200), Vector2.Zero, panel);
        if (inner >= 0) card.AddComponent<UiGroup>().Alpha = inner;
        card.AddComponent<Image>().Color = new Color(200, 100, 50, 200);
        card.AddComponent<Button>();
        var words = screen.Box("Words", new Vector2(300, 100), Vector2.Zero, card).AddComponent<Label>();
        words.Text = "Sim";
        words.Shadow = new Color(0, 0, 0, 128);
        screen.Box("Beside", new Vector2(50, 50), new Vector2(500, 0)).AddComponent<Image>();
        screen.Host.RunFrame();
        if (pressed)
        {
            // The middle of the window lies on the label, which covers the card there, yet the
            // card's button is expected to take the press.
            screen.Host.Platform.Input.Queue(InputEvent.Down(UiScreen.Middle, 0));
            screen.Host.RunFrame();
        }

        var drawn = screen.Draws.Select(d => (d.Kind, d.Color)).ToList();
        var rgb = pressed ? new Color(168, 84, 42) : new Color(200, 100, 50);
        // At opacity 0 no commands at all are expected for the group's contents, not commands with
        // zero alpha. Otherwise the order is fixed: the card's picture, the shadow, the text over
        // it, then the box beside the panel. Pressing alters only red, green and blue, so the
        // picture's alpha is still 200 × 0.5 = 100.
        List<(DrawKind, Color)> expected = pictureAlpha == 0
            ? [(DrawKind.FillRect, Color.White)]
            : [(DrawKind.FillRect, rgb with { A = (byte)pictureAlpha }), (DrawKind.Text, new Color(0, 0, 0, (byte)shadowAlpha)),
               (DrawKind.Text, new Color(255, 255, 255, (byte)textAlpha)), (DrawKind.FillRect, Color.White)];
        Assert.True(expected.SequenceEqual(drawn), $"{name}: drawn {string.Join(", ", drawn)}");
    }
}
