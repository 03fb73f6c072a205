using System.Numerics;
using Engine.Headless;
using Engine.Objects;
using BackgroundWheel = App.Wheel;

namespace App.Tests.Menu;

public class BackgroundWheelTests
{
    /// <summary>Counts its disable hook: a stand-in for a button or a routine on a background.</summary>
    private sealed class DisableCounter : Behaviour
    {
        public int Disabled;
        protected override void OnDisable() => Disabled++;
    }

    /// <summary>
    /// Four backgrounds under a <see cref="BGManager"/>, each holding a picture and a sticker that
    /// starts switched off, and an axis (30 degrees a position) with a wheel, resting on its index.
    /// Every background starts switched on, as a scene file may leave them. No frame has run yet.
    /// </summary>
    private sealed class Backgrounds
    {
        public Backgrounds(int index, bool bgManagerSet = true)
        {
            Host = AppHost.Empty();
            var canvas = UiScene.Canvas(Host);
            var manager = UiScene.Rect(canvas, "Fundos", Vector2.Zero, new Vector2(1334, 750));
            Manager = manager.AddComponent<BGManager>();
            for (var i = 0; i < 4; i++)
            {
                var background = UiScene.Rect(manager, $"Fundo {i}", Vector2.Zero, new Vector2(1334, 750));
                Counters.Add(background.AddComponent<DisableCounter>());
                UiScene.Rect(background, "Imagem", Vector2.Zero, new Vector2(100, 100));
                UiScene.Rect(background, "Adesivo", Vector2.Zero, new Vector2(50, 50)).SetActive(false);
            }

            var axisObject = UiScene.Rect(canvas, "Eixo", Vector2.Zero, new Vector2(10, 10));
            axisObject.SetActive(false);
            Axis = axisObject.AddComponent<DragAxis>();
            Axis.stepsCount = 4;
            Axis.snapAngle = 30;
            Axis.index = index;
            Axis.allowInfinityRotation = true;
            axisObject.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 30 * index));
            Wheel = axisObject.AddComponent<BackgroundWheel>();
            if (bgManagerSet) Wheel.bgManager = Manager;
            axisObject.SetActive(true);
        }

        public TestHost Host { get; }
        public BGManager Manager { get; }
        public DragAxis Axis { get; }
        public BackgroundWheel Wheel { get; }
        public List<DisableCounter> Counters { get; } = [];

        public SceneObject Background(int i) => Manager.SceneObject.GetChild(i);

        public int[] ActiveBackgrounds =>
            Enumerable.Range(0, 4).Where(i => Background(i).ActiveSelf).ToArray();
    }

    public static TheoryData<string, int, bool> Shown => new()
    {
        // name, the axis's index, whether the scene sets the wheel's bgManager
        { "index 2, manager set in the scene", 2, true },
        { "index 2, manager found at creation", 2, false },
        { "index 0, manager found at creation", 0, false },
        { "the last index, manager set in the scene", 3, true },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void Only_the_background_of_the_axis_index_is_active_and_what_the_backgrounds_hold_keeps_its_own_state(
        string name, int index, bool bgManagerSet)
    {
        var wheel = new Backgrounds(index, bgManagerSet);

        wheel.Host.RunFrame();

        Assert.Same(wheel.Manager, wheel.Wheel.bgManager);
        Assert.Same(wheel.Axis, wheel.Wheel.dragAxis);
        Assert.True(wheel.ActiveBackgrounds.SequenceEqual([index]), $"{name}: active {string.Join(", ", wheel.ActiveBackgrounds)}");
        for (var i = 0; i < 4; i++)
        {
            Assert.True(wheel.Background(i).Find("Imagem")!.ActiveSelf, $"{name}: picture of background {i}");
            Assert.False(wheel.Background(i).Find("Adesivo")!.ActiveSelf, $"{name}: sticker of background {i}");
        }
    }

    [Fact]
    public void A_resting_wheel_leaves_the_shown_background_alone_and_a_change_switches_it_off_once()
    {
        var wheel = new Backgrounds(index: 0);
        wheel.Host.RunFrame();
        var shown = wheel.Counters[0];
        var next = wheel.Counters[1];
        shown.Disabled = 0;

        // The axis tells its index in each of these steps; the shown background must not hear of it.
        wheel.Host.Step(100);
        Assert.Equal(0, shown.Disabled);
        Assert.True(shown.IsActiveAndEnabled);

        wheel.Axis.Rotate(clockwise: true);
        wheel.Host.StepUntil(() => wheel.Background(1).ActiveSelf, 500, "the next background to show");
        Assert.Equal([1], wheel.ActiveBackgrounds);
        Assert.Equal(1, shown.Disabled);

        next.Disabled = 0;
        wheel.Host.Step(100);
        Assert.Equal((1, 0), (shown.Disabled, next.Disabled));
        Assert.True(next.IsActiveAndEnabled);
    }
}
