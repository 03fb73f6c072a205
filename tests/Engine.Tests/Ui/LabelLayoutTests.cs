/*
 * Checks where a label puts its lines and where it breaks them, by reading the text commands of a
 * frame instead of asking the label. The expected numbers rest on the headless device's fixed
 * character width of half the font size, and on y growing upwards with a rectangle's Y at its
 * lower edge. Setting a property shows nothing by itself; a frame has to run before the new lines
 * can be read.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>Where a label's lines land in its rectangle, read from what the frame presents.</summary>
public class LabelLayoutTests
{
    // A 400 × 200 box in the middle of the window: x 467 to 867, y 275 to 475. The headless device
    // measures a character as half the font size wide, so at size 20 "ab" is 20 wide and "cdef" 40;
    // lines are 1.5 × 20 = 30 apart, so the two-line block is 30 + 20 = 50 high.
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 467, 467, 475)]
    [InlineData(TextAlignment.UpperCenter, 657, 647, 475)]
    [InlineData(TextAlignment.UpperRight, 847, 827, 475)]
    [InlineData(TextAlignment.MiddleLeft, 467, 467, 400)]
    [InlineData(TextAlignment.MiddleCenter, 657, 647, 400)]
    [InlineData(TextAlignment.MiddleRight, 847, 827, 400)]
    [InlineData(TextAlignment.LowerLeft, 467, 467, 325)]
    [InlineData(TextAlignment.LowerCenter, 657, 647, 325)]
    [InlineData(TextAlignment.LowerRight, 847, 827, 325)]
    public void Lines_sit_on_the_box_s_edge_or_centre_and_line_1_is_above_line_2(
        TextAlignment alignment, float firstLeft, float secondLeft, float firstTop)
    {
        var screen = new UiScreen();
        var label = screen.Box("Words", new Vector2(400, 200), Vector2.Zero).AddComponent<Label>();
        label.Text = "ab\ncdef";
        label.FontSize = 20;
        label.LineSpacing = 1.5f;
        label.Alignment = alignment;
        screen.Host.RunFrame();

        var lines = screen.Draws.Where(d => d.Kind == DrawKind.Text).ToList();
        Assert.Equal(["ab", "cdef"], lines.Select(d => d.Text));
        var expected = new[] { new Rect(firstLeft, firstTop - 20, 20, 20), new Rect(secondLeft, firstTop - 30 - 20, 40, 20) };
        Assert.True(expected.SequenceEqual(lines.Select(d => d.Rect)),
            $"{alignment}: expected {string.Join(", ", expected)}, drawn {string.Join(", ", lines.Select(d => d.Rect))}");
    }

    [Fact]
    public void A_single_line_in_the_middle_has_its_centre_on_the_box_s_centre_wherever_the_box_is()
    {
        var screen = new UiScreen();
        var box = screen.Box("Title", new Vector2(300, 90), new Vector2(-250, 120));
        // The pivot is changed after the box was placed, and the anchored position stays as it
        // was, so the point (417, 495), until now the box's middle, becomes its upper-left corner.
        box.Rect!.Pivot = new Vector2(0, 1);    // the box hangs from its upper-left corner
        var label = box.AddComponent<Label>();
        label.Text = "Olá!";
        label.FontSize = 40;
        screen.Host.RunFrame();

        // The upper-left corner is at (667 - 250, 375 + 120); the box's centre 150 right of it and 45 down.
        var line = Assert.Single(screen.Draws, d => d.Kind == DrawKind.Text);
        // That makes (567, 450). Only the centre is compared, so the test does not depend on how
        // wide the text is measured.
        Assert.Equal(new Vector2(667 - 250 + 150, 375 + 120 - 45), line.Rect.Center);
    }

    // At size 20 a character is 10 wide: a 95-wide box takes 9 characters a line.
    [Theory]
    [InlineData("a line that fits stays whole", "aaaa bbbb", 95, new[] { "aaaa bbbb" })]
    [InlineData("breaks at the last space that fits", "aaaa bbbb cccc", 95, new[] { "aaaa bbbb", "cccc" })]
    [InlineData("a word wider than the box has a line of its own", "aa bbbbbbbbbbbb cc", 95, new[] { "aa", "bbbbbbbbbbbb", "cc" })]
    [InlineData("a line feed still starts a line", "aaaa\nbbbb cccc dd", 95, new[] { "aaaa", "bbbb cccc", "dd" })]
    [InlineData("just too narrow for the whole line", "aaaa bbbb cccc", 139, new[] { "aaaa bbbb", "cccc" })]
    [InlineData("the whole line once it fits, edge included", "aaaa bbbb cccc", 140, new[] { "aaaa bbbb cccc" })]
    public void A_wrapping_label_breaks_its_lines_at_spaces_to_fit_its_width(string rule, string text, float width, string[] lines)
    {
        var screen = new UiScreen();
        var label = screen.Box("Words", new Vector2(width, 200), Vector2.Zero).AddComponent<Label>();
        (label.Text, label.FontSize, label.WordWrap) = (text, 20, true);
        screen.Host.RunFrame();

        // The space at which a line breaks belongs to neither line: "aaaa bbbb cccc" gives "aaaa
        // bbbb" and "cccc". The whole text is 14 characters, 140 wide, which is why 139 breaks it
        // and 140 does not.
        var drawn = screen.Draws.Where(d => d.Kind == DrawKind.Text).Select(d => d.Text).ToArray();
        Assert.True(lines.SequenceEqual(drawn), $"{rule}: drawn {string.Join(" | ", drawn)}");
    }

    [Fact]
    public void A_wrapping_label_breaks_its_lines_again_when_its_box_or_its_text_changes()
    {
        var screen = new UiScreen();
        var box = screen.Box("Words", new Vector2(95, 200), Vector2.Zero);
        var label = box.AddComponent<Label>();
        (label.Text, label.FontSize, label.WordWrap) = ("aaaa bbbb cccc", 20, true);
        // Runs a frame before reading, so each call below sees the change made just before it.
        string[] Drawn()
        {
            screen.Host.RunFrame();
            return screen.Draws.Where(d => d.Kind == DrawKind.Text).Select(d => d.Text!).ToArray();
        }

        Assert.Equal(["aaaa bbbb", "cccc"], Drawn());
        // Only the width changes here, not the text, so lines kept from the previous frame would
        // be wrong. Five characters fit in 50, and "aaaa bbbb" needs nine.
        box.Rect!.SizeDelta = new Vector2(50, 200);
        Assert.Equal(["aaaa", "bbbb", "cccc"], Drawn());
        // "dd ee" is exactly 50 wide and still fits, as the edge counts as inside.
        label.Text = "dd ee ff gg";
        Assert.Equal(["dd ee", "ff gg"], Drawn());
        // Without wrapping the text stays on one line, although its 110 units are more than twice
        // the box's width.
        label.WordWrap = false;
        Assert.Equal(["dd ee ff gg"], Drawn());
    }
}
