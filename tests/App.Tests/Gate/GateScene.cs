/*
 * Builds a small scene from YAML text in a content folder, runs it headless with the app's own
 * components, and lets the gate tests drive it by pointer and keyboard. The constructor writes the
 * scene file, loads it and draws one frame. After that a test shows the dialog or taps the privacy
 * button, fills in an answer, taps a button, and reads the outcome from the dialog, its field or
 * the list of opened addresses. The helpers that show the dialog or send keys run a frame
 * themselves, so a test can check the result straight after the call.
 */
using System.Numerics;
using App;
using Engine.Headless;
using Engine.Objects;
using Engine.Platform;
using Engine.Ui;

namespace App.Tests.Gate;

/// <summary>
/// A scene with the privacy button and the parental gate, as a scene file would set them up: the
/// dialog's canvas starts inactive, and the buttons carry entries of their own that the gate must
/// clear (the close button's would hide "Canvas/Marca").
/// </summary>
public sealed class GateScene : IDisposable
{
    public const string WebPage = "https://example.org/privacidade";

    private readonly ContentFolder _content = new();

    /// <summary>
    /// The url ends up inside a double-quoted YAML string, so it must hold no quote or backslash
    /// that YAML would read as its own syntax.
    /// </summary>
    public GateScene(string url = WebPage, IReadOnlyDictionary<string, string>? settings = null)
    {
        // The file has to be in the folder before LoadScene asks for "Portao", the name it has
        // without its extension.
        _content.With("Portao.scene.yaml", Scene(url));
        Host = new TestHost(_content.Root, [AppManifest.Assembly], tags: AppManifest.Tags, appSettings: settings);
        Host.LoadScene("Portao");
        // DialogUI sits on "Portao", an object apart from the inactive "Dialogo", so it is
        // reachable while the dialog is hidden.
        Ui = Host.Find("Portao")!.GetComponent<DialogUI>()!;
        // Taps are tested against what the last frame drew.
        Host.RunFrame();
    }

    public TestHost Host { get; }
    public DialogUI Ui { get; }
    public string ContentRoot => _content.Root;
    public IReadOnlyList<string> Opened => Host.Platform.Urls.Opened;
    public TextInput Field => Ui.answerInputField!;
    /// <summary>
    /// The scene entry assigns no canvasGroup, so this can be read only once DialogUI has one from
    /// elsewhere.
    /// </summary>
    public float Opacity => Ui.canvasGroup!.Alpha;

    /// <summary>Shows a dialog and runs a frame, so that its buttons can be tapped.</summary>
    public void Show(Action<DialogUI>? prepare = null)
    {
        // Runs before Show so that what it sets, such as a title or a right-answer action, belongs
        // to the record this call shows.
        prepare?.Invoke(Ui);
        Ui.Show();
        Host.RunFrame();
    }

    public void TapClose() => Tap("Dialogo/Fechar");
    public void TapAnswer() => Tap("Dialogo/Responder");
    public void TapPrivacy() => Tap("Canvas/Privacidade");

    /// <summary>
    /// ComputedRect is in canvas units and is passed on unscaled, so the tap lands only while the
    /// canvas is drawn at scale 1. A path that finds nothing throws here.
    /// </summary>
    public void Tap(string path) => Host.Click(Host.Find(path)!.Rect!.ComputedRect.Center);

    public void Press(Key key)
    {
        Host.Platform.Input.Queue(InputEvent.KeyPress(key));
        Host.RunFrame();
    }

    /// <summary>Types the text into whatever has the keyboard, in one frame.</summary>
    public void Type(string text)
    {
        Host.Platform.Input.Type(text);
        Host.RunFrame();
    }

    public SceneObject Find(string path) => Host.Find(path)!;

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// With two dollar signs only the doubled braces around url are filled in, and the single
    /// braces stay YAML. The rectangles of the two dialog buttons must not overlap: they span x
    /// from -250 to -50 and from 50 to 250, so a tap at either centre hits one button.
    /// </summary>
    private static string Scene(string url) => $$"""
        objects:
          - name: Canvas
            rect: {}
            components:
              - Canvas
              - PointerDispatcher
            children:
              - name: Privacidade
                rect: { anchoredPosition: [500, 250], sizeDelta: [120, 120] }
                components:
                  - Image
                  - OpenUrlPrivacyPolicy
                  - Button: { onClick: [ { target: !ref Canvas/Privacidade, component: OpenUrlPrivacyPolicy, method: OpenUrl } ] }
              - name: Marca
                rect: { anchoredPosition: [-500, 250], sizeDelta: [50, 50] }
          - name: Dialogo
            active: false
            rect: {}
            components:
              - Canvas: { sortOrder: 1 }
              - UiGroup
            children:
              - name: Titulo
                rect: { anchoredPosition: [0, 200], sizeDelta: [900, 60] }
                components: [ Label ]
              - name: Mensagem
                rect: { anchoredPosition: [0, 80], sizeDelta: [900, 120] }
                components: [ Label ]
              - name: Resposta
                rect: { anchoredPosition: [0, -60], sizeDelta: [300, 80] }
                components:
                  - Image
                  - TextInput: { textComponent: !ref Dialogo/Resposta/Texto, contentType: Digits }
                children:
                  - name: Texto
                    rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                    components: [ Label ]
              - name: Fechar
                rect: { anchoredPosition: [-150, -200], sizeDelta: [200, 80] }
                components:
                  - Image
                  - Button: { onClick: [ { target: !ref Canvas/Marca, method: SetActive, argument: false } ] }
                children:
                  - name: Texto
                    rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                    components:
                      - Label: { upperCase: true }
              - name: Responder
                rect: { anchoredPosition: [150, -200], sizeDelta: [200, 80] }
                components:
                  - Image
                  - Button: { onClick: [ { target: !ref Canvas/Marca, method: SetActive, argument: false } ] }
                children:
                  - name: Texto
                    rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                    components:
                      - Label: { upperCase: true }
          - name: Portao
            components:
              - DialogUI:
                  canvas: !ref Dialogo
                  titleUIText: !ref Dialogo/Titulo
                  messageUIText: !ref Dialogo/Mensagem
                  closeUIButton: !ref Dialogo/Fechar
                  answerUIButton: !ref Dialogo/Responder
                  answerInputField: !ref Dialogo/Resposta
                  _url: "{{url}}"
        """;
}
