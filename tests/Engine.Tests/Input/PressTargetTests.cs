using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.Tests.Ui;
using Engine.Ui;

namespace Engine.Tests.Input;

/// <summary>
/// Which object a press goes to: the topmost graphic that is a raycast target, then the nearest
/// object up its parents with a handler that is switched on.
/// </summary>
public class PressTargetTests
{
    /// <summary>Writes the presses it takes into the journal.</summary>
    public sealed class Pressable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> journal = null!;
        public void OnPointerDown(PointerEventData e) => journal.Add($"{Name}:down");
        public void OnPointerUp(PointerEventData e) => journal.Add($"{Name}:up");
        public void OnPointerClick(PointerEventData e) => journal.Add($"{Name}:click");
    }

    // The window's middle is (667, 375).
    private static readonly Dictionary<string, Vector2> Places = new()
    {
        ["face"] = new(467, 375),      // the card's picture, in the card's middle
        ["card"] = new(380, 375),      // the card beside its picture
        ["sticker"] = new(540, 375),   // the sticker, over the card's right edge
        ["panel"] = new(667, 500),     // the panel only
        ["tag"] = new(867, 375),       // the tag
        ["outside"] = new(100, 100),   // nothing
    };

    /// <summary>
    /// Canvas / Panel (a picture and a handler) / Card (a picture and a handler) / Face (a picture
    /// and a handler that starts switched off); then on the panel a Tag (a picture and a
    /// pointer-event trigger) and a Sticker (a picture without a handler) over the card's right
    /// edge; last, on the canvas, a Shine decoration over the whole card.
    /// </summary>
    private sealed class Fixture
    {
        public readonly UiScreen Screen = new();
        public readonly List<string> Journal = new();
        public readonly Dictionary<string, EnableableComponent> Handlers = new();

        public Fixture(string shine)
        {
            var panel = Pressable("Panel", new Vector2(800, 400), Vector2.Zero, null);
            var card = Pressable("Card", new Vector2(200, 200), new Vector2(-200, 0), panel);
            Pressable("Face", new Vector2(100, 100), Vector2.Zero, card);
            Handlers["Face"].Enabled = false;

            var tag = Screen.Box("Tag", new Vector2(200, 200), new Vector2(200, 0), panel);
            tag.AddComponent<Image>();
            var trigger = tag.AddComponent<PointerEventTrigger>();
            foreach (var (type, what) in new[] { (PointerEventType.PointerDown, "down"), (PointerEventType.PointerUp, "up"), (PointerEventType.PointerClick, "click") })
            {
                var entry = new PointerEventTrigger.Entry { EventType = type };
                entry.Callback.AddListener(_ => Journal.Add($"Tag:{what}"));
                trigger.Triggers.Add(entry);
            }
            Handlers["Tag"] = trigger;

            Screen.Box("Sticker", new Vector2(100, 100), new Vector2(-100, 0), panel).AddComponent<Image>();

            var decoration = Screen.Box("Shine", new Vector2(200, 200), new Vector2(-200, 0));
            Graphic graphic = shine switch
            {
                "image" or "image, a raycast target" => decoration.AddComponent<Image>(),
                "label" or "label, a raycast target" => decoration.AddComponent<Label>(),
                "texture image" => decoration.AddComponent<TextureImage>(),
                _ => throw new ArgumentException(shine),
            };
            if (graphic is Label label) label.Text = "✦";
            graphic.Color = new Color(255, 255, 255, 90);
            // A label is left as it is made; the others are told what they are.
            if (shine.EndsWith("a raycast target", StringComparison.Ordinal)) graphic.RaycastTarget = true;
            else if (graphic is not Label) graphic.RaycastTarget = false;
            Screen.Host.RunFrame();   // hit tests use what the last frame drew
        }

        private SceneObject Pressable(string name, Vector2 size, Vector2 at, SceneObject? parent)
        {
            var obj = Screen.Box(name, size, at, parent);
            obj.AddComponent<Image>();
            var handler = obj.AddComponent<Pressable>();
            handler.journal = Journal;
            Handlers[name] = handler;
            return obj;
        }

        public string Tap(string place)
        {
            Screen.Host.Click(Places[place]);
            return string.Join(" ", Journal);
        }
    }

    [Theory]
    [InlineData("on the card's picture, whose own handler is off: the card", "face", "", "Card:down Card:up Card:click")]
    [InlineData("on the card beside its picture: the card", "card", "", "Card:down Card:up Card:click")]
    [InlineData("on the picture with its handler switched on: the picture", "face", "Face", "Face:down Face:up Face:click")]
    [InlineData("on the panel beside the card: the panel", "panel", "", "Panel:down Panel:up Panel:click")]
    [InlineData("on the sticker over the card: the sticker's nearest handler, the panel, not the card beneath",
        "sticker", "", "Panel:down Panel:up Panel:click")]
    [InlineData("on the tag: its trigger", "tag", "", "Tag:down Tag:up Tag:click")]
    [InlineData("outside everything: nothing", "outside", "", "")]
    [InlineData("the card's handler switched off: the next one up, the panel", "face", "Card", "Panel:down Panel:up Panel:click")]
    [InlineData("the card's and the panel's handlers switched off: nothing", "face", "Card Panel", "")]
    [InlineData("the tag's trigger switched off: the panel", "tag", "Tag", "Panel:down Panel:up Panel:click")]
    public void A_press_goes_to_the_nearest_switched_on_handler_up_from_the_topmost_target(string name, string place, string toggled, string expected)
    {
        var fixture = new Fixture("image");
        foreach (var handler in toggled.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            fixture.Handlers[handler].Enabled = !fixture.Handlers[handler].Enabled;
        var journal = fixture.Tap(place);
        Assert.True(expected == journal, $"{name}: {journal}");
    }

    [Theory]
    [InlineData("an image that is not a raycast target", "image", "Card:down Card:up Card:click")]
    [InlineData("a label, which is not a raycast target unless asked", "label", "Card:down Card:up Card:click")]
    [InlineData("a texture image that is not a raycast target", "texture image", "Card:down Card:up Card:click")]
    [InlineData("an image that is a raycast target swallows the tap (it has no handler)", "image, a raycast target", "")]
    [InlineData("so does a label asked to be one", "label, a raycast target", "")]
    public void A_tap_on_a_decoration_over_a_card_reaches_the_card_unless_the_decoration_is_a_raycast_target(string name, string shine, string expected)
    {
        var fixture = new Fixture(shine);
        var journal = fixture.Tap("face");
        Assert.True(expected == journal, $"{name}: {journal}");
    }
}
