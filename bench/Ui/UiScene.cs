using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Objects;
using Engine.Ui;

namespace UiBench;

/// <summary>
/// A menu-like screen of exactly N UI elements, built in code: a canvas with rows of panels, each
/// panel a sliced frame with a title and four items in a grid of two by two. Two items of every
/// panel are buttons (sliced, with a caption and a click listener), one is an icon that refuses taps
/// on its clear pixels, one a badge with a number. Every element has an image; titles, captions and
/// badges also have a label. Every seventh panel is turned and shrunk, and so is one button of every
/// other panel. The first row fades through a UI group; the second panel sits in a group that takes
/// no pointer. A second root object holds the pointer dispatcher.
/// </summary>
public sealed class UiScene
{
    /// <summary>Elements a full panel holds: itself, its title, four items and a child of each.</summary>
    public const int ElementsPerPanel = 10;

    // Each scene its own pictures: a picture keeps the texture of the graphics that first drew it.
    private readonly Sprite _panelFrame = Picture("Media/PanelFrame.png", 64, 64, new Vector4(12, 12, 12, 12), clearCorners: false);
    private readonly Sprite _buttonFrame = Picture("Media/ButtonFrame.png", 48, 48, new Vector4(10, 10, 10, 10), clearCorners: false);
    private readonly Sprite _icon = Picture("Media/Icon.png", 32, 32, Vector4.Zero, clearCorners: true);

    private readonly World _world;
    private readonly int _budget;
    private readonly List<Button> _buttons = new();
    private readonly List<Button> _tappable = new();
    private int _made;

    /// <summary>Clicks the buttons raised, and pointer enters and exits the panels saw, since the scene was built.</summary>
    public sealed class Counters
    {
        public long Clicks;
        public long PanelEnters;
        public long PanelExits;
    }

    private UiScene(World world, int elements)
    {
        _world = world;
        _budget = elements;
    }

    public Counters Count { get; } = new();

    /// <summary>UI elements under the canvas (the canvas itself not counted).</summary>
    public int Elements => _made;

    public int Images { get; private set; }
    public int Sliced { get; private set; }
    public int Labels { get; private set; }
    public int Turned { get; private set; }
    public int Groups { get; private set; }
    public int Buttons => _buttons.Count;

    /// <summary>The buttons a tap can reach (not those in the group that takes no pointer).</summary>
    public IReadOnlyList<Button> Tappable => _tappable;

    /// <summary>Builds the screen into a new empty scene of the world.</summary>
    public static UiScene Build(World world, int elements)
    {
        world.Scenes.CreateEmpty("Ui bench");
        var scene = new UiScene(world, elements);
        scene.Fill();
        if (scene.Elements != elements)
            throw new InvalidOperationException($"built {scene.Elements} UI elements, expected {elements}");
        return scene;
    }

    /// <summary>Where a button's middle lies on the drawing surface, as the last frame laid it out.</summary>
    public Vector2 SurfacePoint(Button button) => button.SceneObject.Rect!.ComputedRect.Center * _world.Ui.Scale;

    private bool Room => _made < _budget;

    private void Fill()
    {
        var canvas = _world.CreateObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        _world.CreateObject("Pointer").AddComponent<PointerDispatcher>();

        // Panels laid out in a grid about as wide as the canvas is, for panels of about square shape.
        var panels = Math.Max(1, (_budget + ElementsPerPanel - 1) / ElementsPerPanel);
        var rows = Math.Max(1, (int)Math.Round(Math.Sqrt(panels * 750.0 / 1334.0)));
        var columns = (panels + rows - 1) / rows;
        var rowHeight = 750f / rows;
        var panelIndex = 0;
        for (var r = 0; r < rows && Room; r++)
        {
            var row = Element(canvas, $"Row {r}", new Vector2(0, 1 - (r + 1f) / rows), new Vector2(1, 1 - (float)r / rows), new Vector2(-4, -2));
            AddImage(row, null, new Color(40, 70, 120, 60));
            if (r == 0) AddGroup(row).Alpha = 0.85f;
            for (var c = 0; c < columns && Room; c++, panelIndex++)
                Panel(row, panelIndex, new Vector2((float)c / columns, 0), new Vector2((c + 1f) / columns, 1), rowHeight);
        }
    }

    private void Panel(SceneObject row, int index, Vector2 anchorMin, Vector2 anchorMax, float rowHeight)
    {
        var panel = Element(row, $"Panel {index}", anchorMin, anchorMax, new Vector2(-6, -4));
        AddImage(panel, _panelFrame, new Color(250, 245, 230), sliced: true);
        var locked = index == 1;
        if (locked) AddGroup(panel).TakesPointer = false;
        if (index % 7 == 3) Turn(panel, -4f, 0.94f);
        var trigger = panel.AddComponent<PointerEventTrigger>();
        var enter = new PointerEventTrigger.Entry { EventType = PointerEventType.PointerEnter };
        var exit = new PointerEventTrigger.Entry { EventType = PointerEventType.PointerExit };
        var count = Count;
        enter.Callback.AddListener(_ => count.PanelEnters++);
        exit.Callback.AddListener(_ => count.PanelExits++);
        trigger.Triggers.Add(enter);
        trigger.Triggers.Add(exit);
        if (!Room) return;

        var fontSize = MathF.Max(6f, rowHeight * 0.12f);
        var title = Element(panel, "Title", new Vector2(0, 0.8f), Vector2.One, new Vector2(-8, -4));
        AddImage(title, null, new Color(255, 255, 255, 0));
        AddLabel(title, $"Painel {index + 1}", fontSize, shadow: index % 2 == 0);

        for (var k = 0; k < 4 && Room; k++)
        {
            var x = k % 2 / 2f;
            var y = k / 2 * 0.4f;
            var item = Element(panel, $"Item {k}", new Vector2(x, y), new Vector2(x + 0.5f, y + 0.4f), new Vector2(-6, -6));
            switch (k)
            {
                case 0 or 3:
                    AddImage(item, _buttonFrame, new Color(255, 200, 60), sliced: true);
                    var button = item.AddComponent<Button>();
                    button.OnClick.AddListener(() => count.Clicks++);
                    _buttons.Add(button);
                    if (!locked) _tappable.Add(button);
                    if (k == 3 && index % 2 == 1) Turn(item, 10f, 0.85f);
                    if (!Room) break;
                    var caption = Element(item, "Caption", Vector2.Zero, Vector2.One, new Vector2(-4, -4));
                    AddImage(caption, null, new Color(255, 255, 255, 30));
                    AddLabel(caption, k == 0 ? "Jogar" : "Ouvir", fontSize, shadow: false);
                    break;
                case 1:
                    AddImage(item, null, new Color(120, 200, 255));
                    if (!Room) break;
                    var icon = Element(item, "Icon", new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f), Vector2.Zero);
                    var image = AddImage(icon, _icon, Color.White);
                    image.PreserveAspect = true;
                    image.AlphaHitTestMinimumThreshold = 0.5f;
                    break;
                default:
                    AddImage(item, null, new Color(140, 220, 120));
                    if (!Room) break;
                    var badge = Element(item, "Badge", new Vector2(0.6f, 0.6f), Vector2.One, Vector2.Zero);
                    AddImage(badge, null, new Color(230, 60, 60));
                    AddLabel(badge, (index % 9 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), fontSize * 0.8f, shadow: false);
                    break;
            }
        }
    }

    private SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta)
    {
        var obj = _world.CreateObject(name, parent, ui: true);
        var rect = obj.Rect!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = sizeDelta;
        _made++;
        return obj;
    }

    private Image AddImage(SceneObject obj, Sprite? sprite, Color color, bool sliced = false)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        if (sliced) image.Type = ImageType.Sliced;
        Images++;
        if (sliced) Sliced++;
        return image;
    }

    private void AddLabel(SceneObject obj, string text, float size, bool shadow)
    {
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = new Color(40, 40, 60);
        if (shadow) label.Shadow = new Color(0, 0, 0, 90);
        Labels++;
    }

    private UiGroup AddGroup(SceneObject obj)
    {
        Groups++;
        return obj.AddComponent<UiGroup>();
    }

    private void Turn(SceneObject obj, float degrees, float scale)
    {
        var rect = obj.Rect!;
        rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        rect.LocalScale = new Vector3(scale, scale, 1);
        Turned++;
    }

    // A picture of one colour; the icon's corners are clear, so taps there go through to its item.
    private static Sprite Picture(string path, int width, int height, Vector4 border, bool clearCorners)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                var corner = clearCorners && (x < width / 4 || x >= width * 3 / 4) && (y < height / 4 || y >= height * 3 / 4);
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = corner ? (byte)0 : (byte)255;
            }
        return new Sprite(path, width, height, rgba, border: border);
    }
}
