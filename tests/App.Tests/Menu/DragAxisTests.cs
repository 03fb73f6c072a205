/*
 * Drives a Wheel built in code, either with swipes queued as pointer input or by calling Rotate on
 * its axis, and checks the index, the angle and what index listeners hear. The index changes at
 * once, while the angle follows over later frames, so tests of the index read it straight away and
 * tests of the angle step the host first. The theories take their rows from static tables, whose
 * first column is a name that goes into the failure message. AssertNear is shared with the main
 * menu's dragging tests.
 */
using System.Numerics;
using App;
using Engine.Objects;

namespace App.Tests.Menu;

public class DragAxisTests
{
    /// <summary>
    /// The wheel starts on 2, so 3 means a step up and 1 a step down. The mostly sideways row moves
    /// 400 across and 200 up and still turns; the diagonal row moves 100 each way, and the tie goes
    /// to vertical. In the row that ends where it began, only the distance between press and lift
    /// matters, not the 100 covered between them.
    /// </summary>
    public static TheoryData<string, Vector2[], bool, int> Swipes => new()
    {
        // name, the pointer's path (surface pixels, y up), invertDirection, index after it from 2 of 5
        { "a swipe to the left steps up", [new(900, 375), new(500, 375)], false, 3 },
        { "a swipe to the right steps down", [new(500, 375), new(900, 375)], false, 1 },
        { "a short swipe turns as far as a long one", [new(700, 375), new(685, 375)], false, 3 },
        { "mostly sideways counts as sideways", [new(900, 300), new(500, 500)], false, 3 },
        { "a swipe up does nothing", [new(667, 200), new(667, 600)], false, 2 },
        { "a swipe down does nothing", [new(667, 600), new(700, 200)], false, 2 },
        { "exactly diagonal counts as vertical", [new(600, 300), new(700, 400)], false, 2 },
        { "a drag that ends where it began does nothing", [new(600, 375), new(700, 375), new(600, 375)], false, 2 },
        { "inverted, a swipe to the left steps down", [new(900, 375), new(500, 375)], true, 1 },
        { "inverted, a swipe to the right steps up", [new(500, 375), new(900, 375)], true, 3 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_horizontal_swipe_turns_the_axis_one_position(string name, Vector2[] path, bool invertDirection, int index)
    {
        // Starting in the middle of five positions leaves room on both sides, so no row is held at
        // an end and mistaken for a swipe that did nothing.
        var wheel = new Wheel(stepsCount: 5, snapAngle: 30, index: 2, invertDirection: invertDirection);

        // Queues the whole path into one frame and runs it; the index is read with no further
        // step, so it has to change within that frame.
        wheel.Swipes(path);

        Assert.True(index == wheel.Axis.index, $"{name}: index {wheel.Axis.index}");
    }

    /// <summary>
    /// Clockwise adds one and anticlockwise takes one away. With five positions the ends are 0 and
    /// 4: wrapping, 4 goes to 0 and 0 to 4; held, both stay. With a single position both ends are
    /// 0, so either rule must leave it there.
    /// </summary>
    public static TheoryData<string, int, bool, int, bool, int> Steps => new()
    {
        // name, stepsCount, allowInfinityRotation, index, clockwise, index after the step
        { "held: up from the middle", 5, false, 2, true, 3 },
        { "held: up from the last stays there", 5, false, 4, true, 4 },
        { "held: down from 0 stays there", 5, false, 0, false, 0 },
        { "wrapping: down from the middle", 5, true, 3, false, 2 },
        { "wrapping: up from the last gives 0", 5, true, 4, true, 0 },
        { "wrapping: down from 0 gives the last", 5, true, 0, false, 4 },
        { "wrapping with one position stays on it", 1, true, 0, true, 0 },
        { "held with one position stays on it", 1, false, 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Rotate_steps_the_index_and_wraps_or_holds_it_at_the_ends(string name, int stepsCount, bool wrap, int index, bool clockwise, int after)
    {
        var wheel = new Wheel(stepsCount, snapAngle: 30, index, allowInfinityRotation: wrap);

        wheel.Axis.Rotate(clockwise);

        Assert.True(after == wheel.Axis.index, $"{name}: index {wheel.Axis.index}");
    }

    [Fact]
    public void At_a_held_end_a_further_step_leaves_the_wheel_where_it_is()
    {
        // Index 4 at 30 degrees a position rests at 120, the starting angle, so any movement after
        // the step comes from the step itself.
        var wheel = new Wheel(stepsCount: 5, snapAngle: 30, index: 4, startAngle: 120);

        wheel.Axis.Rotate(clockwise: true);
        wheel.Host.Step(10);

        Assert.Equal(120, wheel.Angle, 0.01f);
    }

    [Fact]
    public void Wrapping_on_from_the_last_position_turns_one_position_onward_not_back_across_all()
    {
        // Five positions of 72 degrees make a full turn, so index 4 rests at 288. Going on to
        // index 0 is 72 degrees forwards to 360; going back to 0 would cross 288.
        var wheel = new Wheel(stepsCount: 5, snapAngle: 72, index: 4, allowInfinityRotation: true, startAngle: 288);

        wheel.Axis.Rotate(clockwise: true);
        wheel.Host.RunFrame();

        // One frame is enough to tell the direction: the angle must have grown from 288, and by no
        // more than 12 degrees, so it turns rather than jumps.
        Assert.InRange(wheel.Angle, 288.5f, 300f);
        // The angle is read between 0 and 360, so a wheel arriving at 360 may read just below 360
        // or just above 0; both count.
        wheel.Host.StepUntil(() => wheel.Angle is < 1f or > 359f, 1000, "the wheel arriving at 360");
    }

    [Fact]
    public void Three_fast_swipes_raise_the_index_by_three_and_listeners_hear_only_the_last_once_within_half_a_position()
    {
        var wheel = new Wheel(stepsCount: 8, snapAngle: 20);
        // Runs before the listener is added. Otherwise Swipes would run this first frame itself,
        // and the resting index would be heard once more.
        wheel.Host.RunFrame();
        var heard = new List<(int Index, float Angle)>();
        // Keeps the angle at the moment of each call, since by the end of the test the wheel has
        // moved on.
        wheel.Axis.onIndexChanged.AddListener(i => heard.Add((i, wheel.Angle)));

        var left = new[] { new Vector2(900, 375), new Vector2(500, 375) };
        // Three swipes in one frame take the index from 0 to 3, whose angle is 3 x 20 = 60. Half a
        // position is 10, which gives the lower bound of 50 below.
        wheel.Swipes(left, left, left);
        Assert.Equal(3, wheel.Axis.index);
        wheel.Host.StepUntil(() => heard.Count > 1, 500, "the wheel coming within half a position of 3");
        // Steps on after the first call for 3, so that a later call with another index or angle
        // would be caught too.
        wheel.Host.Step(20);

        // The swipes' frame ran its physics step before its pointer input, on the resting index 0.
        Assert.Equal((0, 0f), heard[0]);
        // After them, only 3, and only within half a position of its 60 degrees: more than 50.
        Assert.All(heard.Skip(1), h =>
        {
            Assert.Equal(3, h.Index);
            Assert.InRange(h.Angle, 50f, 60.01f);
        });
    }

    /// <summary>
    /// Index 2 at 30 degrees a position has its target at 60, and half a position is 15. Starting
    /// at 46 is 14 away and is told; starting at 0 is 60 away and is not.
    /// </summary>
    public static TheoryData<string, int, float, int[]> FirstSteps => new()
    {
        // name, index, starting angle, what listeners hear in the first physics step
        { "an axis that starts on its target tells at once", 2, 60, [2] },
        { "an axis that starts less than half a position away tells at once", 2, 46, [2] },
        { "an axis that starts further away tells nothing yet", 2, 0, [] },
    };

    [Theory]
    [MemberData(nameof(FirstSteps))]
    public void In_the_first_physics_step_the_axis_tells_its_index_only_if_it_is_close_to_it(string name, int index, float startAngle, int[] heard)
    {
        var wheel = new Wheel(stepsCount: 5, snapAngle: 30, index, startAngle: startAngle);
        var told = new List<int>();
        // Added before any frame has run, or the call in the first physics step would be missed.
        wheel.Axis.onIndexChanged.AddListener(told.Add);

        wheel.Host.RunFrame();

        Assert.True(heard.SequenceEqual(told), $"{name}: heard {string.Join(", ", told)}");
    }

    [Fact]
    public void Entries_are_set_out_around_the_pivot_and_the_one_at_the_index_comes_to_rest_where_it_was_placed()
    {
        var wheel = new Wheel(stepsCount: 4, snapAngle: 30, index: 2, entries: 4);
        var placed = new Vector2(0, 200);

        // No frame has run yet, so the entries are set out as the axis becomes active. Entry k
        // lies k positions back: entry 1, turned by -30 from (0, 200), lies about (100, 173) from
        // the pivot.
        for (var k = 0; k < 4; k++)
            AssertNear(Wheel.Turned(placed, -30 * k), wheel.Entry(k).Transform.Position, $"entry {k} set out");

        // Index 2 calls for 2 x 30 = 60 degrees, which cancels the -60 that entry 2 was set out at
        // and carries entry 0 to +60.
        wheel.Host.StepUntil(() => MathF.Abs(wheel.Angle - 60) < 0.01f, 2000, "the wheel at 60 degrees");
        AssertNear(Wheel.Pivot + placed, wheel.Entry(2).Transform.Position, "entry 2 at rest");
        // The remainder folds a reading a hair under a full turn back to nearly zero: 359.995
        // becomes 0.005.
        Assert.Equal(0, Transform.AngleAboutZ(wheel.Entry(2).Transform.Rotation) % 359.99f, 0.05f);
        AssertNear(Wheel.Turned(placed, 60), wheel.Entry(0).Transform.Position, "entry 0 two positions on");
    }

    [Fact]
    public void A_swipe_that_starts_on_a_menu_button_turns_the_wheel_and_changes_no_scene()
    {
        var wheel = new Wheel(stepsCount: 3, snapAngle: 30, index: 0, entries: 3, buttons: true);
        wheel.Host.RunFrame();
        var front = wheel.Entry(0).Rect!.ComputedRect.Center;

        // Starts at the middle of an entry 100 wide and ends 300 to the left, so the pointer has
        // left the button before it lifts.
        wheel.Swipes([front, front - new Vector2(300, 0)]);
        wheel.Host.Step(3);

        Assert.Equal(1, wheel.Axis.index);
        // No click: pointer input stays on and no load was asked for (an unknown scene would be logged).
        Assert.True(wheel.Host.World.FindObjectOfType<Engine.Input.PointerDispatcher>()!.Enabled);
        Assert.Empty(wheel.Host.World.Log.Errors);
        // The press lit the button up; leaving it took the frame away.
        Assert.DoesNotContain(wheel.Axis.SceneObject.Children, e => e.ChildCount > 0);
    }

    /// <summary>
    /// Compares x and y only and allows half a pixel, which absorbs rounding in the turned
    /// positions.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector3 actual, string what) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 0.5f, $"{what}: expected {expected}, at {actual}");
}
