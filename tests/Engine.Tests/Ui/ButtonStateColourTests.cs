/*
 * Runs a button through pointer input and changes made by code, and compares the colour its
 * graphic is finally drawn with. The main test reads a script of steps, gives each a frame of its
 * own, and looks up the expected colour by the name of the state. Two further tests cover a button
 * that tints another graphic and a button whose own click hides it. The colours come from the draw
 * commands of the last frame, so a change has to be followed by a frame before it can be checked.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A button shows its state in the colour its graphic is drawn with.</summary>
public class ButtonStateColourTests
{
    // An orange button in the middle, 200 × 100, in the default state colours: its colour times
    // white (normal), (255, 250, 235) (highlighted), (215, 215, 215) (pressed) and (200, 200, 200, 140) (disabled).
    private static readonly Dictionary<string, Color> Drawn = new()
    {
        ["normal"] = new(200, 100, 50),
        ["highlighted"] = new(200, 98, 46),
        ["pressed"] = new(168, 84, 42),
        ["disabled"] = new(156, 78, 39, 140),
    };

    /// <summary>
    /// The button covers x 567 to 767 and y 325 to 425, so "near", at (727, 395), is inside it and
    /// "off" is well outside. The keys are the words that scripts write after the @.
    /// </summary>
    private static readonly Dictionary<string, Vector2> Places = new()
    {
        ["on"] = UiScreen.Middle,
        ["near"] = UiScreen.Middle + new Vector2(60, 20),   // still on it
        ["off"] = new(100, 100),
    };

    // Steps, each a frame of its own: pointer events (a place after @), or a change made by code:
    // "not-interactable", "interactable", "switch-off", "switch-on", "no-transition".
    [Theory]
    [InlineData("left alone", "", "normal")]
    [InlineData("the mouse over it", "move@on", "highlighted")]
    [InlineData("pressed on it", "move@on down@on", "pressed")]
    [InlineData("pressed, moving while held", "move@on down@on move@near", "pressed")]
    [InlineData("pressed, then slid off while held", "move@on down@on move@off", "normal")]
    [InlineData("pressed, slid off and back while held", "move@on down@on move@off move@on", "pressed")]
    [InlineData("released over it", "move@on down@on up@on", "highlighted")]
    [InlineData("released, then the mouse moved away", "move@on down@on up@on move@off", "normal")]
    [InlineData("released off it", "move@on down@on move@off up@off", "normal")]
    [InlineData("a finger held on it", "touch-down@on", "pressed")]
    [InlineData("a finger lifted from it", "touch-down@on touch-up@on", "normal")]
    [InlineData("not interactable, the mouse over it", "not-interactable move@on", "disabled")]
    [InlineData("not interactable, pressed", "not-interactable move@on down@on", "disabled")]
    [InlineData("interactable again, the mouse still over it", "not-interactable move@on interactable", "highlighted")]
    [InlineData("switched off while pressed", "move@on down@on switch-off", "disabled")]
    [InlineData("switched off while pressed, on again after the mouse left",
        "move@on down@on switch-off up@on move@off switch-on", "normal")]
    [InlineData("without a transition, pressed", "no-transition move@on down@on", "normal")]
    public void A_button_s_graphic_is_drawn_in_its_state_colour(string name, string script, string state)
    {
        var screen = new UiScreen();
        var obj = screen.Box("Button", new Vector2(200, 100), Vector2.Zero);
        // The state colour is multiplied into this one. The button is given no target graphic, so
        // the Image on its own object is what it tints.
        obj.AddComponent<Image>().Color = new Color(200, 100, 50);
        var button = obj.AddComponent<Button>();
        screen.Host.RunFrame();

        // Removing empty entries matters for the "left alone" case: splitting an empty script
        // would otherwise yield one empty step, which has no @ and would throw in the default
        // branch.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "not-interactable": button.Interactable = false; break;
                case "interactable": button.Interactable = true; break;
                case "switch-off": button.Enabled = false; break;
                case "switch-on": button.Enabled = true; break;
                case "no-transition": button.Transition = ButtonTransition.None; break;
                default:
                    // "move@on" splits at the @ into the event "move" and the place Places["on"].
                    // A misspelt place or event throws, so a typing error in a script cannot pass
                    // as a step that did nothing.
                    var (what, where) = (step[..step.IndexOf('@')], Places[step[(step.IndexOf('@') + 1)..]]);
                    // The extra 0 marks a finger. The difference shows after release: the mouse is
                    // still over the button, which stays highlighted, while a lifted finger leaves
                    // it normal.
                    screen.Host.Platform.Input.Queue(what switch
                    {
                        "move" => InputEvent.Move(where),
                        "down" => InputEvent.Down(where),
                        "up" => InputEvent.Up(where),
                        "touch-down" => InputEvent.Down(where, 0),
                        "touch-up" => InputEvent.Up(where, 0),
                        _ => throw new ArgumentException(step),
                    });
                    break;
            }
            // One frame per step lets the button react before the next event arrives; queued
            // together, a press and a slide would not be seen as separate states.
            screen.Host.RunFrame();
        }

        var drawn = Assert.Single(screen.Draws).Color;
        // The comparison is exact, so fractions count: pressed red is 200 × 215 / 255 = 168.6 and
        // is expected as 168, cut off rather than rounded.
        Assert.True(Drawn[state] == drawn, $"{name}: expected {state} {Drawn[state]}, drawn {drawn}");
    }

    [Fact]
    public void A_pressed_button_darkens_its_target_graphic_and_leaves_its_own_picture_as_it_is()
    {
        var screen = new UiScreen();
        var obj = screen.Box("Button", new Vector2(200, 100), Vector2.Zero);
        obj.AddComponent<Image>().Color = new Color(200, 100, 50);
        // Face keeps the default white, so its pressed colour is the state colour itself, (215,
        // 215, 215). As a child it is drawn after the button's own picture, which fixes the order
        // expected below.
        var face = screen.Box("Face", new Vector2(100, 50), Vector2.Zero, obj).AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        screen.Host.RunFrame();

        // The finger goes down and is not lifted, so the button is still pressed when the frame is
        // drawn.
        screen.Host.Platform.Input.Queue(InputEvent.Down(UiScreen.Middle, 0));
        screen.Host.RunFrame();
        Assert.Equal([new Color(200, 100, 50), new Color(215, 215, 215)], screen.Draws.Select(d => d.Color));
    }

    [Fact]
    public void A_button_that_closed_its_dialog_is_drawn_in_its_normal_colour_when_the_dialog_opens_again()
    {
        var screen = new UiScreen();
        var dialog = screen.Box("Dialog", new Vector2(400, 300), Vector2.Zero);
        var obj = screen.Box("Close", new Vector2(200, 100), Vector2.Zero, dialog);
        obj.AddComponent<Image>().Color = new Color(200, 100, 50);
        // The listener switches off the button's own parent while the click is being handled.
        obj.AddComponent<Button>().OnClick.AddListener(() => dialog.SetActive(false));
        screen.Host.RunFrame();

        screen.Host.Click(UiScreen.Middle);
        // The pointer leaves while the dialog is closed, so the button must not come back with the
        // pressed or highlighted colour it had when it vanished.
        screen.Host.PointerMove(new Vector2(100, 100));
        dialog.SetActive(true);
        screen.Host.RunFrame();
        Assert.Equal(Drawn["normal"], Assert.Single(screen.Draws).Color);
    }
}
