using System.Numerics;
using App;
using Engine;
using Engine.Headless;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests.Gate;

/// <summary>
/// A shipped scene run headless with its window at a chosen size, and the parental gate as its
/// template builds it (the number pad included), tapped where each part is drawn.
/// </summary>
public sealed class ShippedScreen
{
    public ShippedScreen(string scene = "Menu Principal", int width = 1334, int height = 750, Action<TestHost>? before = null,
                       TextWriter? log = null)
    {
        Host = AppHost.Create(diagnostics: log);
        Host.Platform.Graphics.SurfaceSize = new Vector2(width, height);
        before?.Invoke(Host);
        Host.LoadScene(scene);
        // Taps are tested against what the last frame drew.
        Host.Step(2);
    }

    public TestHost Host { get; }

    /// <summary>The gate on screen: the scene's own, or the one the close lock made.</summary>
    public DialogUI Ui => DialogUI.Instance!;

    public SceneObject Panel => Ui.SceneObject.Find("Dialogo/Painel")!;
    public TextInput Field => Ui.answerInputField!;
    public Dialog Asked => Ui.tempDialog!;

    /// <summary>Shows a default problem, as the padlock does, and runs a frame so that it can be tapped.</summary>
    public void Show()
    {
        Ui.Show();
        Host.RunFrame();
    }

    /// <summary>A key of the pad: "0" to "9", or "Apagar".</summary>
    public SceneObject Key(string key) => Panel.Find(key == "Apagar" ? "Teclado/Apagar" : $"Teclado/Tecla {key}")!;

    /// <summary>Taps the number's digits on the pad, then the answer button: the pointer alone.</summary>
    public void AnswerWithPad(int number)
    {
        foreach (var digit in number.ToString(System.Globalization.CultureInfo.InvariantCulture)) Tap(Key($"{digit}"));
        Tap(Panel.Find("Pergunta/Responder")!);
    }

    /// <summary>Presses and releases at the middle of the object as it was drawn.</summary>
    public void Tap(SceneObject obj) => Host.Click(Drawn(obj).Center);

    /// <summary>The object's drawn bounds in surface pixels, origin at the lower left.</summary>
    public Rect Drawn(SceneObject obj)
    {
        var canvas = obj.Rect!.Canvas();
        var scale = canvas.ScaleFor(Host.Platform.Graphics.SurfaceSize);
        var r = obj.Rect!.ComputedRect;
        return new Rect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
    }
}

internal static class CanvasOf
{
    /// <summary>The canvas at the root of the object's UI tree.</summary>
    public static Canvas Canvas(this UiRect rect)
    {
        var obj = rect.SceneObject;
        while (obj.Parent is { } parent) obj = parent;
        return obj.GetComponent<Canvas>()!;
    }
}
