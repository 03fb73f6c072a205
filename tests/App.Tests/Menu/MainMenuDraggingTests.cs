/*
 * Checks that the main menu remembers its entry between visits: it loads a small menu scene,
 * swipes three times, leaves for an empty scene, returns and looks at the index, the angle and
 * where the entries stand. The memory is MainMenuDragging.lastIndex, a static that outlives scenes
 * and hosts, so the constructor and Dispose both reset it. The same test runs on two scene
 * layouts, which differ in whether the axis is turned before or after its entries are set out.
 */
using System.Numerics;
using App;
using Engine.Headless;
using Engine.Objects;
using Engine.Platform;

namespace App.Tests.Menu;

/// <summary>Serial with the shipped scenes, the main menu among them: the menu's memory is one static for the process.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public sealed class MainMenuDraggingTests : IDisposable
{
    /// <summary>
    /// Keeps its own indentation: the closing quotes strip only eight spaces, and an inserted value
    /// is not indented again. What is left nests the entries below the axis's children key in both
    /// scenes, so changing either side's indentation can break the YAML. All five share one spot,
    /// and the axis spreads them out.
    /// </summary>
    private const string Entries = """
                          - { name: E0, rect: { anchoredPosition: [0, 200], sizeDelta: [100, 100] } }
                          - { name: E1, rect: { anchoredPosition: [0, 200], sizeDelta: [100, 100] } }
                          - { name: E2, rect: { anchoredPosition: [0, 200], sizeDelta: [100, 100] } }
                          - { name: E3, rect: { anchoredPosition: [0, 200], sizeDelta: [100, 100] } }
                          - { name: E4, rect: { anchoredPosition: [0, 200], sizeDelta: [100, 100] } }
        """;

    // The surface holds the wheel: the memory turns the axis before the axis sets out its entries.
    private const string SurfaceFirst = $$"""
        objects:
          - name: Canvas
            rect: {}
            components: [ Canvas, PointerDispatcher ]
            children:
              - name: Superficie
                rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                components:
                  - Image
                  - MainMenuDragging: { axis: !ref Canvas/Superficie/Eixo }
                children:
                  - name: Eixo
                    rect: { sizeDelta: [10, 10] }
                    components:
                      - ChildrenAligningAxis: { snapAngle: 30, stepsCount: 5, index: 1 }
                    children:
        {{Entries}}
        """;

    // The wheel comes first and the surface lies over it: the entries are set out before the axis is turned.
    private const string AxisFirst = $$"""
        objects:
          - name: Canvas
            rect: {}
            components: [ Canvas, PointerDispatcher ]
            children:
              - name: Superficie
                rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                children:
                  - name: Eixo
                    rect: { sizeDelta: [10, 10] }
                    components:
                      - ChildrenAligningAxis: { snapAngle: 30, stepsCount: 5, index: 1 }
                    children:
        {{Entries}}
              - name: Tampa
                rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                components:
                  - Image
                  - MainMenuDragging: { axis: !ref Canvas/Superficie/Eixo }
        """;

    /// <summary>
    /// An empty scene to go to, so that the menu is really left before it is loaded again.
    /// </summary>
    private readonly ContentFolder _content = new ContentFolder().With("Outra.scene.yaml", "objects: []");

    /// <summary>
    /// A new instance is made for each case, so each one starts from 0 and not from the 3 that the
    /// case before it reached.
    /// </summary>
    public MainMenuDraggingTests() => MainMenuDragging.lastIndex = 0;

    public void Dispose()
    {
        MainMenuDragging.lastIndex = 0;
        _content.Dispose();
    }

    [Theory]
    [InlineData("the surface holding the wheel", SurfaceFirst)]
    [InlineData("the wheel before the surface", AxisFirst)]
    public void The_main_menu_comes_back_on_the_entry_it_was_left_on_standing_there_at_once(string arrangement, string scene)
    {
        _content.With("Menu.scene.yaml", scene);
        var host = new TestHost(_content.Root, [AppManifest.Assembly], tags: AppManifest.Tags);
        host.LoadScene("Menu");
        // Found by its base type; the scene names ChildrenAligningAxis.
        var axis = host.Find("Canvas/Superficie/Eixo")!.GetComponent<DragAxis>()!;
        // The first visit starts on 0, whatever index the scene gives.
        Assert.Equal(0, axis.index);

        // Taps are tested against what the last frame drew, so one frame must run before the
        // presses are queued.
        host.RunFrame();
        for (var i = 0; i < 3; i++)
        {
            // Each pass is a whole swipe 400 to the left, one step up; three of them in a single
            // frame take the index from 0 to 3.
            host.Platform.Input.Queue(InputEvent.Down(new Vector2(900, 375)));
            host.Platform.Input.Queue(InputEvent.Move(new Vector2(500, 375)));
            host.Platform.Input.Queue(InputEvent.Up(new Vector2(500, 375)));
        }
        host.RunFrame();
        host.LoadScene("Outra");
        Assert.Equal(3, MainMenuDragging.lastIndex);

        host.LoadScene("Menu");
        // Looked up again because the earlier axis belonged to the scene that was left.
        axis = host.Find("Canvas/Superficie/Eixo")!.GetComponent<DragAxis>()!;
        Assert.Equal(3, axis.index);
        // 3 x 30 = 90 degrees, checked without running a frame in between, so the wheel must stand
        // there already and not still be turning towards it.
        Assert.Equal(90f, Transform.AngleAboutZ(axis.Transform.Rotation), 0.01f);
        // Entry 3 is set out at -90 and the wheel stands at +90, which puts it back where it was
        // placed.
        DragAxisTests.AssertNear(Wheel.Pivot + new Vector2(0, 200), host.Find("Canvas/Superficie/Eixo/E3")!.Transform.Position, $"{arrangement}: entry 3 in front");
        // Entry 0 is set out at 0 and carried to 90 degrees, 200 to the left of the pivot.
        // Checking it as well shows that the entries were spread out, not left on one spot.
        DragAxisTests.AssertNear(Wheel.Turned(new Vector2(0, 200), 90), host.Find("Canvas/Superficie/Eixo/E0")!.Transform.Position, $"{arrangement}: entry 0 three positions on");
    }
}
