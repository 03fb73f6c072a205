/*
 * Drives a small canvas, written as YAML into a content folder, with scripted pointer input, and
 * checks the frame a button gains under the pointer and the scene load its click starts. The
 * constructor loads the Menu scene into a headless host, keeps the button and empties the load
 * journal, so a test begins with no frame drawn and no load noted. Tests then move, press or lift
 * pointers, run frames and read the button's children. The journal is the host's diagnostics
 * writer and notes the state of pointer input at the moment a load is announced.
 */
using System.Numerics;
using System.Text;
using App;
using Engine;
using Engine.Headless;
using Engine.Input;
using Engine.Objects;
using Engine.Platform;
using Engine.Ui;

namespace App.Tests.Shared;

public class ButtonHoverTests : IDisposable
{
    // The button is 200 × 100 with its middle 100 right and 50 up of the canvas's: (667, 375) to (867, 475).
    private static readonly Vector2 OnButton = new(767, 425);
    private static readonly Vector2 Elsewhere = new(100, 100);

    /// <summary>
    /// Destino is the empty scene a click leads to, and Quebrado is one that fails to load. In Menu
    /// the button's own click trigger hides Marca, so a test can tell from Marca whether that
    /// trigger ran.
    /// </summary>
    private readonly ContentFolder _content = new ContentFolder()
        .With("Media/Sombra.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="192" height="192" data-slice="48 48 48 48"></svg>""")
        .With("Destino.scene.yaml", "objects: []")
        .With("Quebrado.scene.yaml", "objects:\n  - name: X\n    components:\n      - Image: { fillAmount: lots }\n")
        .With("Menu.scene.yaml", """
            objects:
              - name: Canvas
                rect: {}
                components:
                  - Canvas
                  - PointerDispatcher
                children:
                  - name: Musicas
                    rect: { anchoredPosition: [100, 50], sizeDelta: [200, 100] }
                    components:
                      - Image
                      - ScenePicker: { scene: Destino }
                      - PointerEventTrigger:
                          triggers:
                            - { eventType: PointerClick, callback: [ { target: !ref Canvas/Marca, method: SetActive, argument: false } ] }
                      - ButtonHover: { _shadowImage: !asset "Media/Sombra.svg" }
                    children:
                      - name: Icone
                        rect: { sizeDelta: [80, 80] }
                        components: [ Image ]
                  - name: Marca
                    rect: { anchoredPosition: [-500, 250], sizeDelta: [50, 50] }
            """);

    private readonly TestHost _host;
    private readonly LoadJournal _loads;
    private readonly SceneObject _button;

    public ButtonHoverTests()
    {
        // The function runs when a load is announced, not here, so it may name _host before the
        // next line sets it. The pattern also fails on null: a world without a dispatcher counts
        // as pointer input off.
        _loads = new LoadJournal(() => _host!.World.FindObjectOfType<PointerDispatcher>() is { Enabled: true } ? "pointer input on" : "pointer input off");
        _host = new TestHost(_content.Root, [AppManifest.Assembly], tags: AppManifest.Tags, diagnostics: _loads);
        _host.LoadScene("Menu");
        _button = _host.Find("Canvas/Musicas")!;
        _host.RunFrame();
        // Loading Menu is itself a load; clearing here leaves the journal with what the test
        // causes.
        _loads.Lines.Clear();
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Read afresh at each use, in child order. An earlier child is drawn behind a later one, so
    /// the names also show the drawing order.
    /// </summary>
    private IEnumerable<string> Children => _button.Children.Select(c => c.Name);

    [Fact]
    public void Pointer_enter_draws_a_frame_32_units_beyond_the_button_behind_its_other_children()
    {
        _host.PointerMove(OnButton);

        Assert.Equal(["Shadow", "Icone"], Children);
        var shadow = _button.GetChild(0);
        // The button spans (667, 375) to (867, 475); 32 more on each side gives the corner (635,
        // 343) and the size 200 + 64 by 100 + 64.
        Assert.Equal(new Rect(635, 343, 264, 164), shadow.Rect!.ComputedRect);
        Assert.Equal(_button.Rect!.ComputedRect.Center, shadow.Rect.ComputedRect.Center);
        var image = shadow.GetComponent<Image>()!;
        Assert.Equal(("Media/Sombra.svg", ImageType.Sliced, false, 1f), (image.Sprite!.Path, image.Type, image.FillCenter, image.PixelsPerUnitMultiplier));
        // The 48 on each side comes from data-slice in the SVG. With the centre left out, the
        // border alone is drawn and the button shows through.
        Assert.Equal(new Vector4(48), image.Sprite.Border);
    }

    [Fact]
    public void A_frame_made_while_the_button_is_turned_stays_square_to_it_as_it_turns_upright()
    {
        // A card coming to the front on a wheel is lit on its way; it arrives upright.
        _button.Rect!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        // OnButton is the button's middle, so the turn leaves the button under the pointer.
        _host.PointerMove(OnButton);
        _button.Rect.LocalRotation = Quaternion.Identity;
        _host.RunFrame();

        var shadow = _button.GetChild(0);
        Assert.Equal("Shadow", shadow.Name);
        // A frame made upright in the world would by now be turned 0.35 radians the other way, a
        // dot of cos(0.175), about 0.985, and would fail here.
        Assert.True(Quaternion.Dot(Quaternion.Identity, shadow.Transform.Rotation) > 0.99999f, $"the frame is turned: {shadow.Transform.Rotation}");
        Assert.Equal(new Rect(635, 343, 264, 164), shadow.Rect!.ComputedRect);
    }

    [Fact]
    public void Pointer_exit_removes_the_frame()
    {
        _host.PointerMove(OnButton);
        _host.PointerMove(Elsewhere);

        Assert.Equal(["Icone"], Children);
    }

    [Fact]
    public void A_second_finger_replaces_the_frame_and_no_lift_leaves_one_behind()
    {
        _host.Platform.Input.Queue(InputEvent.Down(OnButton, pointer: 0));
        _host.Platform.Input.Queue(InputEvent.Down(OnButton, pointer: 1));
        _host.RunFrame();
        Assert.Equal(["Shadow", "Icone"], Children);

        // Pointer 1 is still down on the button, yet this first lift outside takes the frame away;
        // the second lift finds none and must not bring one back.
        _host.Platform.Input.Queue(InputEvent.Up(Elsewhere, pointer: 0));
        _host.RunFrame();
        Assert.Equal(["Icone"], Children);
        _host.Platform.Input.Queue(InputEvent.Up(Elsewhere, pointer: 1));
        _host.RunFrame();
        Assert.Equal(["Icone"], Children);
    }

    [Fact]
    public void Switched_off_it_removes_its_frame_and_stays_deaf_to_the_pointer_when_switched_on_again()
    {
        var hover = _button.GetComponent<ButtonHover>()!;
        _host.PointerMove(OnButton);

        hover.Enabled = false;
        _host.RunFrame();
        Assert.Equal(["Icone"], Children);
        Assert.Empty(_button.GetComponent<PointerEventTrigger>()!.Triggers);

        hover.Enabled = true;
        // The pointer leaves first so that the click enters the button anew, which would draw a
        // frame if the hover still listened.
        _host.PointerMove(Elsewhere);
        _host.Click(OnButton);
        _host.Step(3);
        Assert.Equal(["Icone"], Children);
        Assert.Empty(_loads.Lines);
        Assert.True(_host.Find("Canvas/Marca")!.ActiveSelf);
    }

    [Fact]
    public void A_click_switches_off_pointer_input_before_the_load_starts_and_a_second_queued_tap_starts_none()
    {
        // Both taps are queued before a single frame, so the second is already waiting when the
        // first starts its load. One journal line shows that it started none.
        var input = _host.Platform.Input;
        input.Queue(InputEvent.Down(OnButton));
        input.Queue(InputEvent.Up(OnButton));
        input.Queue(InputEvent.Down(OnButton));
        input.Queue(InputEvent.Up(OnButton));
        _host.RunFrame();

        Assert.Equal(["scene loading: Destino (Single), pointer input off"], _loads.Lines);
        _host.StepUntil(() => _host.LoadedSceneNames.SequenceEqual(["Destino"]), 5, "the scene change");
    }

    [Theory]
    [InlineData("a scene whose file is broken", "Quebrado")]
    [InlineData("a scene that does not exist", "Nenhuma")]
    public void A_scene_that_cannot_be_loaded_gives_the_menu_its_pointer_input_back(string name, string scene)
    {
        // Set on the live component, so both cases use the same menu. Quebrado has a file that
        // cannot be read; Nenhuma has no file in the content folder.
        _button.GetComponent<ScenePicker>()!.scene = scene;
        _host.Click(OnButton);
        _host.Step(5);

        Assert.True(_host.LoadedSceneNames.SequenceEqual(["Menu"]), name);
        Assert.True(_host.World.FindObjectOfType<PointerDispatcher>()!.Enabled, $"{name}: pointer input is still off");
    }

    /// <summary>The engine's diagnostics, keeping each scene load it starts with the state of pointer input at that moment.</summary>
    private sealed class LoadJournal(Func<string> state) : TextWriter
    {
        public List<string> Lines { get; } = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            // The state is read inside this call, so the line holds what was true as the load was
            // announced. Other diagnostics are dropped.
            if (value?.StartsWith("scene loading: ", StringComparison.Ordinal) == true) Lines.Add($"{value}, {state()}");
        }
    }
}
