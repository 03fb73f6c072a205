/*
 * Checks where key presses end up in a scene with stacked listeners, a modal gate and text fields,
 * and how the keyboard highlight and scripted taps raise pointer events. Each test builds its own
 * Fixture, whose constructor lays out the scene, hides the gate and runs a frame before the test
 * changes anything. Press queues keys on the headless platform and runs one frame, in which the
 * listeners are called and append "Name:key" to the shared Journal; Card adds its pointer events
 * to the same list. Tests compare the journal as one string, so the order of calls counts as much
 * as who was called.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Input;
using Engine.Objects;
using Engine.Platform;
using Engine.Ui;

namespace Engine.Tests.Input;

public class KeyDispatchTests
{
    /// <summary>Writes the keys it hears into the journal; takes them unless told to leave them.</summary>
    public sealed class Listener : Behaviour, IKeyPressHandler
    {
        /// <summary>
        /// Has to be set before the first key arrives, since OnKeyPress writes to it
        /// unconditionally; Fixture.Listen does so right after adding the component.
        /// </summary>
        public List<string> journal = null!;
        public bool takes = true;
        /// <summary>
        /// Runs in the middle of the dispatch, after the key is journaled and before the answer is
        /// returned, so a test can change the scene or the dispatcher while later keys of the frame
        /// are still waiting.
        /// </summary>
        public Action? onKey;

        /// <summary>
        /// The return value decides the route: true ends it here, false lets the key go on to the
        /// next handler behind, unless a modal stops it.
        /// </summary>
        public bool OnKeyPress(Key key)
        {
            journal.Add($"{Name}:{key}");
            onKey?.Invoke();
            return takes;
        }
    }

    /// <summary>Writes the pointer events it hears into the journal.</summary>
    public sealed class Card : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> journal = null!;
        public void OnPointerEnter(PointerEventData e) => journal.Add($"{Name}:enter");
        public void OnPointerExit(PointerEventData e) => journal.Add($"{Name}:exit");
        public void OnPointerDown(PointerEventData e) => journal.Add($"{Name}:down");
        public void OnPointerUp(PointerEventData e) => journal.Add($"{Name}:up");
        public void OnPointerClick(PointerEventData e) => journal.Add($"{Name}:click");
    }

    /// <summary>
    /// A menu scene: "Behind" and then "Menu" hear keys (Menu is drawn later, so in front), and a
    /// gate, hidden, keeps the keyboard to itself while it shows: its own listener and its answer
    /// field. A text field of the menu's own sits beside.
    /// </summary>
    public sealed class Fixture
    {
        public readonly TestHost Host = new();
        /// <summary>
        /// One list for all listeners and cards, which is what makes the order between different
        /// objects visible.
        /// </summary>
        public readonly List<string> Journal = new();
        public readonly PointerDispatcher Dispatcher;
        public readonly Listener Behind, Menu, GateKeys;
        public readonly SceneObject Gate, Canvas;
        public readonly KeyModal Modal;
        public readonly TextInput Answer, MenuField;

        /// <summary>
        /// Creation order is drawing order among the canvas's children, so Gate, made last, lies in
        /// front of Behind, Menu and MenuField. Moving a line here changes which handler is
        /// front-most.
        /// </summary>
        public Fixture()
        {
            var world = Host.World;
            Host.CreateScene("Menu");
            Dispatcher = world.CreateObject("Input").AddComponent<PointerDispatcher>();
            Canvas = world.CreateObject("Canvas", ui: true);
            Canvas.AddComponent<Canvas>();
            Behind = Listen(world.CreateObject("Behind", Canvas, ui: true));
            Menu = Listen(world.CreateObject("Menu", Canvas, ui: true));
            MenuField = Field(world.CreateObject("MenuField", Canvas, ui: true));
            Gate = world.CreateObject("Gate", Canvas, ui: true);
            // The modal sits on the gate itself, and GateKeys and Answer are made as its children;
            // that parentage is what puts them inside the modal and the rest of the canvas outside
            // it.
            Modal = Gate.AddComponent<KeyModal>();
            GateKeys = Listen(world.CreateObject("GateKeys", Gate, ui: true));
            Answer = Field(world.CreateObject("Answer", Gate, ui: true));
            // Hidden before the first frame, so a test starts with the menu holding the keys and
            // shows the gate itself when it needs it.
            Gate.SetActive(false);
            Host.RunFrame();
        }

        /// <summary>
        /// Public because some rows of Routes build further dialogs and need listeners that write
        /// to this same journal.
        /// </summary>
        public Listener Listen(SceneObject obj)
        {
            var listener = obj.AddComponent<Listener>();
            listener.journal = Journal;
            return listener;
        }

        private static TextInput Field(SceneObject obj)
        {
            var input = obj.AddComponent<TextInput>();
            input.TextComponent = obj.AddComponent<Label>();
            return input;
        }

        /// <summary>Queues the keys ("Right Enter", or "'7'" for a typed seven) and runs one frame.</summary>
        public void Press(string keys)
        {
            // All keys are queued before the single frame runs, so they arrive together and in
            // order. A token that begins with a quote is a typed character, taken from its second
            // position: "'7'" gives 7. Any other token must be a Key name spelled exactly, or
            // Enum.Parse throws.
            foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Host.Platform.Input.Queue(key.StartsWith('\'') ? InputEvent.Typed(key[1]) : InputEvent.KeyPress(Enum.Parse<Key>(key)));
            Host.RunFrame();
        }

        /// <summary>
        /// Everything journaled since the fixture was made or the journal was last cleared, not
        /// just the latest frame.
        /// </summary>
        public string Heard => string.Join(" ", Journal);
    }

    /// <summary>
    /// Each row holds a label for the failure message, a change made to a fresh fixture, and the
    /// journal expected after one press of Right. An empty expectation means that no listener heard
    /// the key.
    /// </summary>
    public static TheoryData<string, Action<Fixture>, string> Routes => new()
    {
        { "the front-most handler takes the key and the one behind hears nothing", _ => { }, "Menu:Right" },
        { "a key the front one leaves goes on to the one behind", f => f.Menu.takes = false, "Menu:Right Behind:Right" },
        { "while the gate shows, the scene under it hears nothing", f => f.Gate.SetActive(true), "GateKeys:Right" },
        { "a key the gate leaves still goes to nothing under it", f => { f.Gate.SetActive(true); f.GateKeys.takes = false; }, "GateKeys:Right" },
        { "a modal switched off keeps nothing to itself",
          f => { f.Gate.SetActive(true); f.Modal.Enabled = false; f.GateKeys.takes = false; }, "GateKeys:Right Menu:Right" },
        { "the gate closed again, the scene hears the keys as before", f => { f.Gate.SetActive(true); f.Gate.SetActive(false); }, "Menu:Right" },
        { "a handler switched off is not offered keys", f => f.Menu.Enabled = false, "Behind:Right" },
        { "of two dialogs the front-most keeps the keys, the one behind it hears none",
          f =>
          {
              var behindGate = f.Host.World.CreateObject("BehindGate", f.Canvas, ui: true);
              // Without this the new dialog, created last, would be drawn in front of Gate and the
              // row would test the opposite order.
              behindGate.SetAsFirstSibling();
              behindGate.AddComponent<KeyModal>();
              f.Listen(f.Host.World.CreateObject("BehindGateKeys", behindGate, ui: true));
              f.Gate.SetActive(true);
              // GateKeys leaves the key on purpose: if the front modal let it through,
              // BehindGateKeys, which takes keys by default, would show up in the journal.
              f.GateKeys.takes = false;
          }, "GateKeys:Right" },
        { "a dialog in a scene loaded over the menu keeps the keys",
          f =>
          {
              var over = f.Host.CreateScene("Over");
              var dialog = f.Host.World.CreateObject("Dialog", scene: over);
              dialog.AddComponent<KeyModal>();
              // Leaves the key, so Menu in the scene below would be heard if the dialog's modal
              // did not hold it.
              f.Listen(f.Host.World.CreateObject("DialogKeys", dialog)).takes = false;
          }, "DialogKeys:Right" },
        { "a text input that has the keyboard takes every key", f => f.MenuField.Focus(), "" },
        { "the gate's answer has the keyboard: the gate's handler hears nothing either",
          f => { f.Gate.SetActive(true); f.Answer.Focus(); }, "" },
        { "a menu field selected before the gate came has the keyboard no longer",
          f => { f.MenuField.Focus(); f.Gate.SetActive(true); }, "GateKeys:Right" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_key_goes_to_the_front_most_handler_that_takes_it_and_never_under_a_modal(string name, Action<Fixture> setUp, string expected)
    {
        var fixture = new Fixture();
        setUp(fixture);
        // No frame runs between the set-up and this press, so a gate shown or a field focused in
        // the set-up has to count in the very frame that delivers the key.
        fixture.Press("Right");
        Assert.True(expected == fixture.Heard, $"{name}: {fixture.Heard}");
    }

    [Fact]
    public void Typed_digits_reach_the_gate_s_answer_and_never_a_field_under_the_gate()
    {
        var fixture = new Fixture();
        fixture.MenuField.Focus();
        fixture.Press("'1'");
        fixture.Gate.SetActive(true);
        // Showing the gate took the keyboard from MenuField and Answer has not been focused yet,
        // so the 2 lands in neither field.
        fixture.Press("'2'");
        Assert.Equal(("1", ""), (fixture.MenuField.Text, fixture.Answer.Text));

        fixture.Answer.Focus();
        // Three events in one frame, applied in order: "3", then empty, then "4".
        fixture.Press("'3' Backspace '4'");
        Assert.Equal(("1", "4"), (fixture.MenuField.Text, fixture.Answer.Text));
        // GateKeys was active and no field had the keyboard when the 2 was typed, yet it heard
        // nothing: a typed character is not offered as a key press.
        Assert.Equal("", fixture.Heard);
    }

    [Fact]
    public void A_key_that_switches_input_off_drops_the_rest_of_that_frame_s_keys()
    {
        var fixture = new Fixture();
        fixture.Menu.onKey = () => fixture.Dispatcher.Enabled = false;
        // The first Enter is journaled and switches the dispatcher off, so the second, already
        // queued for the same frame, is dropped. The Enter of the next frame meets a dispatcher
        // that is still off, which leaves a single entry.
        fixture.Press("Enter Enter");
        fixture.Press("Enter");
        Assert.Equal("Menu:Enter", fixture.Heard);
    }

    [Fact]
    public void The_highlight_shows_what_a_hover_shows_and_a_pointer_press_takes_it_away()
    {
        var fixture = new Fixture();
        var world = fixture.Host.World;
        // The cards are 100 wide and 400 apart, so they do not overlap and a press can miss both.
        Card Place(string name, float x)
        {
            var obj = world.CreateObject(name, fixture.Canvas, ui: true);
            obj.Rect!.SizeDelta = new Vector2(100, 100);
            obj.Rect.AnchoredPosition = new Vector2(x, 0);
            obj.AddComponent<Image>();
            var card = obj.AddComponent<Card>();
            card.journal = fixture.Journal;
            return card;
        }
        var a = Place("A", -200);
        var b = Place("B", 200);
        fixture.Host.RunFrame();
        Assert.False(world.KeyboardInUse);

        fixture.Press("Right");
        Assert.True(world.KeyboardInUse);
        world.Highlight(a.SceneObject);
        world.Highlight(b.SceneObject);
        Assert.Same(b.SceneObject, world.Highlighted);
        // The old card is told of the exit before the new one is told of the enter, as when a
        // mouse moves between them.
        Assert.Equal("Menu:Right A:enter A:exit B:enter", fixture.Heard);
        // Emptied so that the last assertion sees just what the click causes.
        fixture.Journal.Clear();

        // A press elsewhere: the highlight goes, and so does the keyboard's turn.
        fixture.Host.Click(new Vector2(100, 700));
        Assert.Null(world.Highlighted);
        Assert.False(world.KeyboardInUse);
        Assert.Equal("B:exit", fixture.Heard);
    }

    [Fact]
    public void A_highlight_moved_to_an_inactive_object_goes_nowhere()
    {
        var fixture = new Fixture();
        var world = fixture.Host.World;
        // The card has no Image: the highlight is set on the object directly and needs nothing
        // drawn under a pointer.
        var card = world.CreateObject("A", fixture.Canvas, ui: true).AddComponent<Card>();
        card.journal = fixture.Journal;
        world.Highlight(card.SceneObject);
        world.Highlight(fixture.Gate);   // hidden
        Assert.Equal("A:enter A:exit", fixture.Heard);
        // The highlight is cleared rather than left on A, which has already heard its exit.
        Assert.Null(world.Highlighted);
    }

    [Fact]
    public void A_tap_reaches_the_handler_a_press_there_finds_with_down_up_and_click()
    {
        var fixture = new Fixture();
        var world = fixture.Host.World;
        var card = world.CreateObject("Card", fixture.Canvas, ui: true).AddComponent<Card>();
        card.journal = fixture.Journal;
        // Neither object has an Image and no frame runs after they are made, so the tap has to
        // find its handler by going up the parents.
        var picture = world.CreateObject("Picture", card.SceneObject, ui: true);
        var bare = world.CreateObject("Bare", fixture.Canvas, ui: true);

        world.Tap(picture);   // nothing of its own: its card takes the press, as a finger's would
        world.Tap(bare);      // nothing takes it
        // Hiding the card hides the picture below it too; a tap that ignored this would add a
        // second down, up and click.
        card.SceneObject.SetActive(false);
        world.Tap(picture);   // hidden: no tap
        Assert.Equal("Card:down Card:up Card:click", fixture.Heard);
    }
}
