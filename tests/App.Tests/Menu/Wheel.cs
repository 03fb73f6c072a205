using System.Numerics;
using App;
using Engine.Headless;
using Engine.Objects;
using Engine.Platform;
using Engine.Ui;

namespace App.Tests.Menu;

/// <summary>
/// A wheel built in code: a drag surface over the whole canvas holding an axis at its middle,
/// optionally with entries (plain, or menu buttons) placed on one common spot 200 above it. No
/// frame has run yet when it is made.
/// </summary>
public sealed class Wheel
{
    public static readonly Vector2 Pivot = UiScene.Middle;

    public Wheel(int stepsCount, float snapAngle, int index = 0, bool allowInfinityRotation = false, bool invertDirection = false,
                 float startAngle = 0, int entries = 0, bool buttons = false)
    {
        Host = AppHost.Empty();
        var canvas = UiScene.Canvas(Host);
        // The surface holds the wheel: a swipe that starts on an entry still reaches it.
        var surface = UiScene.Rect(canvas, "Superficie", Vector2.Zero, Vector2.Zero);
        surface.Rect!.AnchorMin = Vector2.Zero;
        surface.Rect.AnchorMax = Vector2.One;
        surface.AddComponent<Image>();

        var axisObject = UiScene.Rect(surface, "Eixo", Vector2.Zero, new Vector2(10, 10));
        axisObject.SetActive(false);
        for (var k = 0; k < entries; k++)
        {
            var entry = UiScene.Rect(axisObject, $"E{k}", new Vector2(0, 200), new Vector2(100, 100));
            if (!buttons) continue;
            entry.AddComponent<Image>();
            entry.AddComponent<ScenePicker>().scene = $"Entrada {k}";
            entry.AddComponent<ButtonHover>();
        }
        Axis = entries > 0 ? axisObject.AddComponent<ChildrenAligningAxis>() : axisObject.AddComponent<DragAxis>();
        Axis.stepsCount = stepsCount;
        Axis.snapAngle = snapAngle;
        Axis.index = index;
        Axis.allowInfinityRotation = allowInfinityRotation;
        axisObject.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, startAngle));
        axisObject.SetActive(true);

        Surface = surface.AddComponent<Drag>();
        Surface.axis = Axis;
        Surface.invertDirection = invertDirection;
    }

    public TestHost Host { get; }
    public DragAxis Axis { get; }
    public Drag Surface { get; }

    /// <summary>The axis's angle about z, 0 to 360 degrees.</summary>
    public float Angle => Transform.AngleAboutZ(Axis.Transform.Rotation);

    public SceneObject Entry(int k) => Axis.SceneObject.GetChild(k);

    /// <summary>
    /// Presses at the first point, moves through the others and lifts at the last, all inside one
    /// frame; several swipes may be given at once.
    /// </summary>
    public void Swipes(params Vector2[][] swipes)
    {
        // Taps are tested against the last frame's drawing, so there must have been one.
        if (Host.Frame == 0) Host.RunFrame();
        var input = Host.Platform.Input;
        foreach (var path in swipes)
        {
            input.Queue(InputEvent.Down(path[0]));
            for (var i = 1; i < path.Length; i++) input.Queue(InputEvent.Move(path[i]));
            input.Queue(InputEvent.Up(path[^1]));
        }
        Host.RunFrame();
    }

    /// <summary>Where a point placed <paramref name="placed"/> from the pivot lies once turned about it by the angle.</summary>
    public static Vector2 Turned(Vector2 placed, float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        return Pivot + new Vector2(placed.X * cos - placed.Y * sin, placed.X * sin + placed.Y * cos);
    }
}
