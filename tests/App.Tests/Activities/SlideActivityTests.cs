using System.Numerics;
using App;

namespace App.Tests.Activities;

/// <summary>
/// The three slide activities advanced one <c>NextSlide()</c> at a time, as the slides' controls
/// and animations ask: what is in the row, whether it moves, where the ending sits, the way back
/// to "Menu 2", the input lock and Atividade 3's words.
/// </summary>
[Collection(nameof(ActivityStatics))]
public sealed class SlideActivityTests
{
    // Each advance, in order: "show X" (X replaces what was on view, nothing moves), "move X" (X
    // slides in and the old slide goes), "ending", "leave" (the load of "Menu 2" starts).
    public static TheoryData<Activity, int, string, string> Sequences => new()
    {
        { Activity.One, 1, "Tutorial", "show Ending, leave" },
        { Activity.One, 2, "Tutorial", "show Slide 0, ending, leave" },
        { Activity.One, 4, "Tutorial", "show Slide 0, move Slide 1, move Slide 2, ending, leave" },
        { Activity.Two, 1, "Ending", "leave" },
        { Activity.Two, 2, "Slide 0", "ending, leave" },
        { Activity.Two, 4, "Slide 0", "move Slide 1, move Slide 2, ending, leave" },
        { Activity.Three, 1, "Ending", "leave" },
        { Activity.Three, 2, "Slide 0", "ending, leave" },
        { Activity.Three, 4, "Slide 0", "move Slide 1, move Slide 2, ending, leave" },
    };

    // Left, top, right, bottom: Atividade 3's ending leaves the title strip and the next button free.
    private static readonly Dictionary<Activity, (float Left, float Top, float Right, float Bottom)> EndingInsets = new()
    {
        [Activity.One] = (0, 0, 0, 0),
        [Activity.Two] = (0, 0, 0, 0),
        [Activity.Three] = (48, 136, 388, 48),
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_advance_shows_the_next_slide_then_the_ending_then_leaves_once_for_the_menu_and_later_ones_only_count(
        Activity activity, int slides, string first, string advances)
    {
        using var stage = new SlideStage(activity, slides);
        var container = stage.Container.Rect!;
        stage.Host.RunFrame();
        Assert.Equal([first], stage.Slides);
        var index = stage.Controller.index;

        foreach (var advance in advances.Split(", "))
        {
            var before = stage.Slides;
            stage.Controller.NextSlide();
            Assert.Equal(++index, stage.Controller.index);
            var what = advance.Split(' ', 2);
            // The menu replaces the activity in the next frame; what follows the leaving step happens before it.
            if (what[0] != "leave") stage.Host.RunFrame();
            var moved = container.AnchoredPosition.X < 0;
            switch (what[0])
            {
                case "show":
                    Assert.False(moved, advance);
                    Assert.Equal([what[1]], stage.Slides);
                    break;
                case "move":
                    Assert.True(moved, advance);
                    Assert.Equal([.. before, what[1]], stage.Slides);
                    stage.UntilArrived();
                    Assert.Equal([what[1]], stage.Slides);
                    break;
                case "ending":
                    Assert.False(moved, advance);
                    Assert.Equal(before, stage.Slides);
                    var ending = stage.Area.Children[^1];
                    Assert.Equal(["Slides", "Ending"], stage.Area.Children.Select(c => c.Name));
                    Assert.Same(ending.Rect, stage.EndingRect);
                    var (left, top, right, bottom) = EndingInsets[activity];
                    Assert.Equal((Vector2.Zero, Vector2.One), (ending.Rect!.AnchorMin, ending.Rect.AnchorMax));
                    Assert.Equal((new Vector2(left, bottom), new Vector2(-right, -top)), (ending.Rect.OffsetMin, ending.Rect.OffsetMax));
                    Assert.Equal(Vector3.One, ending.Rect.LocalScale);
                    break;
                case "leave":
                    Assert.Equal(1, stage.Stage.MenuLoads);
                    break;
            }
            Assert.Equal(Vector2.Zero, container.AnchoredPosition);
        }

        // Past the end, while the menu loads: nothing but the count.
        var areaBefore = stage.Area.Children.Select(c => c.Name).ToArray();
        var slidesBefore = stage.Slides;
        stage.Controller.NextSlide();
        stage.Controller.NextSlide();
        Assert.Equal(index + 2, stage.Controller.index);
        Assert.Equal(1, stage.Stage.MenuLoads);
        Assert.Equal(slidesBefore, stage.Slides);
        Assert.Equal(areaBefore, stage.Area.Children.Select(c => c.Name));
        Assert.Equal(Vector2.Zero, container.AnchoredPosition);

        stage.Host.StepUntil(() => stage.Host.LoadedSceneNames.SequenceEqual(["Menu 2"]), 20, "the menu to replace the activity");
        Assert.Equal(1, stage.Stage.MenuLoads);
        Assert.Empty(stage.Stage.Errors);
    }

    public static TheoryData<string, Activity, bool, bool> InputCases => new()
    {
        // the activity, whether the scene's operations were disabled before the advance, unlocked on arrival
        { "Atividade 1 unlocks", Activity.One, false, true },
        { "Atividade 2 unlocks", Activity.Two, false, true },
        { "Atividade 3 leaves the lock alone", Activity.Three, false, false },
        { "Atividade 1 unlocks with the operations' instance gone", Activity.One, true, true },
        { "Atividade 2 unlocks with the operations' instance gone", Activity.Two, true, true },
    };

    [Theory]
    [MemberData(nameof(InputCases))]
    public void A_slide_that_locks_input_to_advance_stays_locked_while_the_next_moves_in(string name, Activity activity, bool utilitiesGone, bool unlocked)
    {
        using var stage = new SlideStage(activity, slides: 3);
        if (activity == Activity.One) stage.Controller.NextSlide();
        stage.Host.RunFrame();

        // What a slide's control does: lock, then ask for the next slide.
        stage.Utilities.DisableInput();
        if (utilitiesGone) stage.Utilities.Enabled = false;
        stage.Controller.NextSlide();
        stage.Host.Step(10);
        Assert.False(stage.Group.TakesPointer, name);

        stage.UntilArrived();
        Assert.Equal(unlocked, stage.Group.TakesPointer);
    }

    [Theory]
    [InlineData(Activity.One, "", "")]
    [InlineData(Activity.Two, "Miau.wav", "Miau.wav")]
    [InlineData(Activity.Three, "", "Palavra0.wav")]
    public void At_the_start_Atividade_2_plays_the_container_s_own_sound_and_Atividade_3_the_first_word_a_second_later(
        Activity activity, string atOnce, string aSecondLater)
    {
        using var stage = new SlideStage(activity, slides: 3);
        stage.Host.RunFrame();
        Assert.Equal(atOnce, string.Join(", ", stage.Stage.Played));

        stage.Host.Step(55);
        Assert.Equal(aSecondLater, string.Join(", ", stage.Stage.Played));
    }

    [Theory]
    [InlineData("the slide in place", 4, false, "Palavra1.wav")]
    [InlineData("a later slide, asked for before the word was due", 4, true, "Palavra2.wav")]
    [InlineData("a slide without a word", 1, false, "")]
    public void Atividade_3_says_the_word_of_the_slide_on_view_when_the_word_is_due(string name, int words, bool movedOn, string heard)
    {
        using var stage = new SlideStage(Activity.Three, slides: 4, words: words);
        stage.Host.Step(60);
        Assert.Equal(["Palavra0.wav"], stage.Stage.Played);

        stage.Controller.NextSlide();
        stage.UntilArrived();
        stage.Host.Step(25);
        if (movedOn) stage.Controller.NextSlide();
        stage.Host.Step(35);

        Assert.Equal(heard, string.Join(", ", stage.Stage.Played.Skip(1).Take(1)));
        Assert.True(stage.Stage.Errors.Count == 0, name);
    }
}
