using System.Numerics;
using Engine;
using Engine.Ui;

namespace Playwheel;

/// <summary>
/// The screen that says a scene could not be opened when the loader, which would say it, cannot be
/// loaded either. It is made in code from a colour and the app's font alone, so no broken file can
/// take it away; it looks like the loader's message: the app's name in white above purple words, on
/// a soft sky.
/// </summary>
internal static class MessageScreen
{
    private static readonly Color Sky = new(0xa4, 0xda, 0xff);
    private static readonly Color Ink = new(0x5b, 0x3a, 0x9a);
    private static readonly Color Glow = new(0xff, 0xff, 0xff, 0xcc);
    private static readonly Color Title = new(0xff, 0xff, 0xff);
    private static readonly Color TitleShadow = new(0x5b, 0x3a, 0x9a, 0x99);

    private const float LargestText = 64;
    private const float TextWidth = 1180;

    /// <summary>
    /// Replaces whatever is loaded with the message, <paramref name="format"/> in the language on
    /// screen with the values put in; the old scenes go in the next frame's phase 2. Main thread
    /// only, inside a frame or between frames.
    /// </summary>
    public static void Show(World world, string format, params object?[] values)
    {
        foreach (var loaded in world.Scenes.Loaded) world.Scenes.Unload(loaded.Name);
        var scene = world.Scenes.CreateEmpty("Mensagem");

        var canvas = scene.CreateObject("Canvas", ui: true);
        // Above any canvas of a scene that is still there until the unload takes it.
        canvas.AddComponent<Canvas>().SortOrder = 1000;

        var sky = world.CreateObject("Ceu", canvas, ui: true);
        Stretch(sky.Rect!);
        sky.AddComponent<Image>().Color = Sky;

        // Where the loader has them: the name above the middle, the message below it.
        // The app's name is the same in every language.
        var title = Write(world, canvas, "Titulo", Title, TitleShadow, y: 120);
        title.Translate = false;
        title.Text = "Playwheel";
        title.FontSize = 120;
        var message = Write(world, canvas, "Mensagem", Ink, Glow, y: -90);
        message.SetText(format, values);
        message.FontSize = FittingSize(world, message.ShownText);
    }

    private static Label Write(World world, Engine.Objects.SceneObject canvas, string name, Color color, Color shadow, float y)
    {
        var obj = world.CreateObject(name, canvas, ui: true);
        obj.Rect!.AnchoredPosition = new Vector2(0, y);
        obj.Rect.SizeDelta = new Vector2(TextWidth, 240);
        var label = obj.AddComponent<Label>();
        label.Color = color;
        label.Shadow = shadow;
        return label;
    }

    private static void Stretch(UiRect rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
    }

    /// <summary>As big as the widest line allows: a long scene name must not run off the window.</summary>
    private static float FittingSize(World world, string text)
    {
        var widest = text.Split('\n').Max(line => world.Platform.Graphics.MeasureText(line, LargestText).X);
        return widest <= TextWidth ? LargestText : MathF.Floor(LargestText * TextWidth / widest);
    }
}
