/*
 * Checks how presses and drags on a Slider become values of the ProgressBar on the same object,
 * and how the fill and handle follow. Each test builds a Stage, which sets up the widgets, runs
 * one frame and records in Changes the values the bar reports. With the bar drawn from x 467 to
 * 867, a pointer at x means (x - 467) / 400 × 100, rounded to a whole number and held between 0
 * and 100.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>
/// A slider 400 wide and 60 high in the middle of the window (x 467 to 867), setting a bar from 0 to
/// 100 in whole numbers, with a fill and a handle; the bar starts at 60.
/// </summary>
public class SliderTests
{
    private sealed class Stage
    {
        public readonly UiScreen Screen = new();
        public readonly ProgressBar Bar;
        public readonly Slider Slider;
        public readonly UiRect Fill;
        public readonly UiRect Handle;
        public readonly List<float> Changes = new();

        /// <summary>
        /// The parent is given as a function because it has to be created on this stage's own
        /// Screen, which exists by the time the constructor body runs.
        /// </summary>
        public Stage(Func<UiScreen, SceneObject>? parent = null)
        {
            var obj = Screen.Box("Slider", new Vector2(400, 60), Vector2.Zero, parent?.Invoke(Screen));
            obj.AddComponent<Image>();
            Slider = obj.AddComponent<Slider>();
            // No ProgressBar is added here: adding the Slider brings one along, so this line has
            // to come after it.
            Bar = obj.GetComponent<ProgressBar>()!;
            (Bar.MaxValue, Bar.WholeNumbers) = (100, true);
            Fill = Screen.Box("Fill", Vector2.Zero, Vector2.Zero, obj).Rect!;
            Handle = Screen.Box("Handle", new Vector2(40, 40), Vector2.Zero, obj).Rect!;
            Handle.SceneObject.AddComponent<Image>();
            (Bar.FillRect, Bar.HandleRect) = (Fill, Handle);
            Bar.Value = 60;
            // The listener is attached after the starting value is set, so Changes is empty when a
            // test begins.
            Bar.OnValueChanged.AddListener(Changes.Add);
            Screen.Host.RunFrame();
        }
    }

    [Theory]
    [InlineData("the left end", 467, 0)]
    [InlineData("a quarter of the way", 567, 25)]
    [InlineData("the middle, rounded to a whole number", 668.9f, 50)]
    [InlineData("just short of the right end", 866, 100)]
    public void A_press_on_the_bar_sets_the_value_where_the_pointer_is_and_the_fill_and_handle_follow(string where, float x, float value)
    {
        // The third case is 201.9 / 400 = 50.475 %, giving 50, and the last is 99.75 %, giving
        // 100.
        var stage = new Stage();

        stage.Screen.Host.Click(new Vector2(x, 375));

        Assert.True(stage.Bar.Value == value, $"{where}: the value is {stage.Bar.Value}, not {value}");
        Assert.Equal([value], stage.Changes);
        Assert.Equal(value / 100, stage.Fill.AnchorMax.X);
        Assert.Equal((value / 100, value / 100), (stage.Handle.AnchorMin.X, stage.Handle.AnchorMax.X));
    }

    [Fact]
    public void A_press_on_the_handle_counts_as_one_on_the_bar()
    {
        var stage = new Stage();
        stage.Bar.Value = 50;
        // The handle moves to the new value only when a frame is laid out; without this one the
        // press would miss it.
        stage.Screen.Host.RunFrame();

        // The handle's middle is at the bar's middle; a press 12 to its right is 3 % further along.
        stage.Screen.Host.Click(new Vector2(679, 380));

        Assert.Equal(53, stage.Bar.Value);
    }

    [Fact]
    public void A_drag_that_began_on_the_bar_follows_the_pointer_beyond_its_ends_and_holds_the_value_there()
    {
        var stage = new Stage();
        var host = stage.Screen.Host;

        // The press itself sets the first value: 667 is the middle, so 50 is reported before the
        // pointer moves on past the right end.
        host.Drag(new Vector2(667, 375), new Vector2(1200, 500), steps: 4);
        Assert.Equal(100, stage.Bar.Value);
        host.Drag(new Vector2(867, 375), new Vector2(100, 100), steps: 4);

        Assert.Equal(0, stage.Bar.Value);
        // Every value went through the bar's event as the drag passed it, none beyond the ends.
        Assert.Equal(50, stage.Changes[0]);
        Assert.All(stage.Changes, v => Assert.InRange(v, 0, 100));
        // 100 and 0 are reported once each, although the second drag begins where the value is
        // already 100: setting an equal value raises no event.
        Assert.Equal([100, 0], stage.Changes.Where(v => v is 0 or 100));
    }

    [Fact]
    public void A_drag_that_began_elsewhere_passes_over_the_bar_without_moving_it_and_a_slider_not_interactable_stays()
    {
        var stage = new Stage();
        var host = stage.Screen.Host;
        stage.Bar.Value = 30;
        // This box has an Image so that the drag's press lands on something other than the bar.
        stage.Screen.Box("Elsewhere", new Vector2(100, 100), new Vector2(0, -200)).AddComponent<Image>();
        host.RunFrame();
        // Setting the value to 30 was itself reported, so the list is emptied before the input
        // that must change nothing.
        stage.Changes.Clear();

        host.Drag(new Vector2(667, 175), new Vector2(800, 375));
        stage.Slider.Interactable = false;
        host.Click(new Vector2(800, 375));
        host.Drag(new Vector2(667, 375), new Vector2(867, 375));
        stage.Slider.Enabled = false;
        host.Click(new Vector2(500, 375));

        Assert.Equal(30, stage.Bar.Value);
        Assert.Empty(stage.Changes);
    }

    [Fact]
    public void Under_a_scaled_parent_the_value_comes_from_the_bar_as_it_is_drawn()
    {
        // The scale halves the slider as drawn. Measured against its unscaled 400 width, the same
        // press would come out as (717 - 467) / 400 = 62.5 %, not 75.
        var stage = new Stage(screen =>
        {
            var half = screen.Box("Half", new Vector2(400, 400), Vector2.Zero);
            half.Rect!.LocalScale = new Vector3(0.5f, 0.5f, 1);
            return half;
        });

        // Drawn 200 wide from x 567 to 767: x 717 is three quarters of the way.
        stage.Screen.Host.Click(new Vector2(717, 375));

        Assert.Equal(75, stage.Bar.Value);
    }
}
