/*
 * Tests the activity's controller and its operations object on a headless stage, with each case
 * building its objects in code and then checking what is left in the two static instances, the
 * sounds played and the taps that land. The stage's helpers make a controller or an operations
 * object on demand, so the order of those calls is part of each case: several call an operation
 * before a controller exists to show that it does nothing. Taps are checked by drawing a frame and
 * clicking the middle of the window. The static instances are shared by the whole process, so the
 * class belongs to the collection that does not run in parallel.
 */
using System.Numerics;
using App;
using Engine.Media;
using Engine.Ui;

namespace App.Tests.Activities;

/// <summary>The controller's instance, sound output and sounds, and the scene's activity operations.</summary>
[Collection(nameof(ActivityStatics))]
public sealed class ActivityFrameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each case, theory rows included, so no case
    /// sees another's objects or played sounds. Making the stage also sets both static instances to
    /// null.
    /// </summary>
    private readonly ActivityStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void The_instance_is_the_controller_enabled_last_and_only_its_own_disable_clears_it()
    {
        // Both controllers stay enabled here, so the second takes the instance over without the
        // first being disabled. Disabling the first must then leave the instance alone, because it
        // no longer holds it.
        var first = _stage.Controller("First");
        var second = _stage.Controller("Second");
        Assert.Same(second, ActivityController.Instance);

        first.Enabled = false;
        Assert.Same(second, ActivityController.Instance);
        second.Enabled = false;
        Assert.Null(ActivityController.Instance);

        first.Enabled = true;
        Assert.Same(first, ActivityController.Instance);
    }

    [Fact]
    public void Both_built_in_sounds_are_loaded_again_on_every_enable_over_what_the_fields_held()
    {
        var controller = _stage.Controller();
        var miau = _stage.Load<AudioClip>("Sons/Miau.wav");
        controller.Enabled = false;
        // One field holds a wrong clip and the other holds none, so a reload that only filled
        // empty fields would fail on the success sound.
        controller.successSound = miau;
        controller.errorSound = null;

        controller.Enabled = true;

        Assert.Equal(("Resources/Success.wav", "Resources/Error.wav"), (controller.successSound?.Path, controller.errorSound?.Path));
    }

    public static TheoryData<string, bool, bool, int> SourceCases => new()
    {
        // whether the controller's object has a source, whether the field is set to one elsewhere, sources on the object after
        { "empty, none on the object: one is added", false, false, 1 },
        { "empty, one on the object: a new one is added beside it", true, false, 2 },
        { "set elsewhere, one on the object: the object's own is taken", true, true, 1 },
        { "set elsewhere, none on the object: one is added, not left empty", false, true, 1 },
    };

    [Theory]
    [MemberData(nameof(SourceCases))]
    public void The_sound_output_is_always_a_source_on_the_controller_s_own_object(string name, bool ownSource, bool setElsewhere, int sourcesAfter)
    {
        AudioSource? own = null;
        var elsewhere = _stage.Host.World.CreateObject("Elsewhere", scene: _stage.Scene).AddComponent<AudioSource>();
        // The callback runs while the controller's object is still inactive, so the source and the
        // field are in place before the controller is enabled. Added afterwards, they would come
        // too late to affect which source it takes.
        var controller = _stage.Controller(beforeEnable: c =>
        {
            if (ownSource) own = c.SceneObject.AddComponent<AudioSource>();
            if (setElsewhere) c.audioSource = elsewhere;
        });

        Assert.NotNull(controller.audioSource);
        Assert.Same(controller.SceneObject, controller.audioSource.SceneObject);
        // In the second row, the object's own source plus the added one make 2. In the third, the
        // object's own is reused and the count stays 1.
        Assert.Equal(sourcesAfter, controller.SceneObject.GetComponents<AudioSource>().Count);
        if (setElsewhere && ownSource) Assert.Same(own, controller.audioSource);

        // Whatever the case, the activity's sounds are heard.
        _stage.Utilities().PlaySuccessSoundOneShot();
        Assert.Equal(["Success.wav"], _stage.Played);
        // The name only labels the row in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
    }

    [Fact]
    public void The_operations_instance_is_set_at_creation_cleared_at_its_first_disable_and_not_set_again()
    {
        var utilities = _stage.Utilities();
        Assert.Same(utilities, ActivityUtilities.Instance);

        // Unlike the controller, which takes its instance back when enabled again, the operations
        // object leaves it null after this pair.
        utilities.Enabled = false;
        utilities.Enabled = true;

        Assert.Null(ActivityUtilities.Instance);
    }

    public static TheoryData<string, Action<ActivityUtilities, AudioClip>, string[]> SoundCases => new()
    {
        { "a clip of the scene's", (u, clip) => u.PlayOneShot(clip), ["Miau.wav"] },
        { "the error sound", (u, _) => u.PlayErrorSoundOneShot(), ["Error.wav"] },
        { "the success sound", (u, _) => u.PlaySuccessSoundOneShot(), ["Success.wav"] },
        { "an empty clip", (u, _) => u.PlayOneShot(null), [] },
    };

    [Theory]
    [MemberData(nameof(SoundCases))]
    public void Sounds_play_once_on_the_controller_s_output_over_its_own_clip_and_not_without_a_controller(
        string name, Action<ActivityUtilities, AudioClip> play, string[] expected)
    {
        var utilities = _stage.Utilities();
        var miau = _stage.Load<AudioClip>("Sons/Miau.wav");
        play(utilities, miau); // no controller yet
        Assert.Empty(_stage.Played);

        var controller = _stage.Controller();
        var ownClip = _stage.Load<AudioClip>("Resources/Error.wav");
        // The output gets a clip of its own, so that playing a sound by swapping the output's clip
        // would show in the last check.
        controller.audioSource!.Clip = ownClip;
        play(utilities, miau);

        Assert.Equal(expected, _stage.Played);
        Assert.Same(ownClip, controller.audioSource.Clip);
        _ = name;
    }

    [Fact]
    public void Missing_built_in_sounds_leave_the_clips_empty_and_asking_for_them_plays_nothing()
    {
        // A second stage, made without the two sound files; its constructor clears the static
        // instances again, and it is disposed before the class's own stage.
        using var stage = new ActivityStage(builtInSounds: false);
        var controller = stage.Controller();
        var utilities = stage.Utilities();

        utilities.PlaySuccessSoundOneShot();
        utilities.PlayErrorSoundOneShot();

        Assert.Equal((null, null), (controller.successSound, controller.errorSound));
        Assert.Empty(stage.Played);
        Assert.Contains(stage.Errors, e => e.Contains("Resources/Success"));
    }

    [Fact]
    public void Next_slide_reaches_the_enabled_controller_and_nothing_without_one()
    {
        var utilities = _stage.Utilities();
        utilities.NextSlide();
        var controller = _stage.Controller(index: 2);

        utilities.NextSlide();

        // The call made before the controller existed is lost, not kept for later: there is one
        // advance, and the index goes from 2 to 3. The test controller sets no upper limit on its
        // index.
        Assert.Equal((1, 3), (controller.Advances.Count, controller.index));
    }

    /// <summary>Two slide areas, each with a button over the middle of the window; the first group is the one found first.</summary>
    private (UiGroup First, UiGroup Second, Func<bool> FirstClicked) TwoSlideAreas()
    {
        var canvas = UiScene.Canvas(_stage.Host);
        var clicked = false;
        UiGroup Area(string name, Vector2 at, Action onClick)
        {
            var area = UiScene.Rect(canvas, name, at, new Vector2(400, 300));
            var group = area.AddComponent<UiGroup>();
            var button = UiScene.Rect(area, "Botao", Vector2.Zero, new Vector2(200, 100));
            button.AddComponent<Image>();
            button.AddComponent<Button>().OnClick.AddListener(onClick);
            return group;
        }
        var first = Area("Slides", Vector2.Zero, () => clicked = true);
        var second = Area("Outros", new Vector2(450, 0), () => { });
        // The flag is cleared before each tap, so the result speaks for that tap alone. Only the
        // button in the first area sets it.
        return (first, second, () =>
        {
            clicked = false;
            // Taps go to what the last frame drew, as it drew it.
            _stage.Host.RunFrame();
            _stage.Host.Click(UiScene.Middle);
            return clicked;
        });
    }

    [Fact]
    public void Disable_input_stops_taps_on_the_first_ui_group_only_and_enable_input_restores_them()
    {
        var (first, second, tapLands) = TwoSlideAreas();
        var utilities = _stage.Utilities();

        utilities.DisableInput();
        Assert.False(tapLands());
        Assert.Equal((false, true), (first.TakesPointer, second.TakesPointer));

        utilities.EnableInput();
        Assert.True(tapLands());
    }

    [Fact]
    public void The_unlock_after_an_arrival_still_frees_the_first_ui_group_once_the_operations_instance_has_gone()
    {
        var (_, _, tapLands) = TwoSlideAreas();
        var utilities = _stage.Utilities();
        utilities.DisableInput();
        utilities.Enabled = false; // the instance is gone for good
        // Disabling the operations object does not lift the lock by itself, so the tap that lands
        // later is due to the static unlock.
        Assert.False(tapLands());

        ActivityUtilities.UnlockInput(_stage.Host.World);

        Assert.True(tapLands());
    }

    [Fact]
    public void Without_a_ui_group_locking_and_unlocking_change_nothing()
    {
        // A slide area with a button and no group over it; beside it two groups switched off, one
        // open and one closed, which are no lock to take or lift.
        var canvas = UiScene.Canvas(_stage.Host);
        var clicks = 0;
        var area = UiScene.Rect(canvas, "Slides", Vector2.Zero, new Vector2(400, 300));
        var botao = UiScene.Rect(area, "Botao", Vector2.Zero, new Vector2(200, 100));
        botao.AddComponent<Image>();
        var button = botao.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        UiGroup SwitchedOff(string name, bool takesPointer)
        {
            var group = UiScene.Rect(canvas, name, new Vector2(450, 0), new Vector2(100, 100)).AddComponent<UiGroup>();
            group.TakesPointer = takesPointer;
            group.Enabled = false;
            return group;
        }
        // Both states are needed: a lock wrongly applied would turn the open group to false, and
        // an unlock would turn the closed one to true.
        var open = SwitchedOff("Aberto", takesPointer: true);
        var closed = SwitchedOff("Fechado", takesPointer: false);
        var utilities = _stage.Utilities();
        var world = _stage.Host.World;

        // The steps share one scene and run in this order; the last disables the operations
        // object, so any step that needs its instance must come before it.
        var steps = new (string What, Action Do)[]
        {
            ("locking", utilities.DisableInput),
            ("unlocking", utilities.EnableInput),
            ("locking again", utilities.DisableInput),
            ("the unlock after an arrival", () => ActivityUtilities.UnlockInput(world)),
            ("the same once the operations instance has gone", () =>
            {
                utilities.Enabled = false;
                ActivityUtilities.UnlockInput(world);
            }),
        };
        foreach (var (what, step) in steps)
        {
            step();
            _stage.Host.RunFrame();
            // Counted afresh for each step, so exactly one click must come from this tap. The
            // messages name the step, as one loop checks them all.
            var before = clicks;
            _stage.Host.Click(UiScene.Middle);
            Assert.True(clicks == before + 1, $"{what}: the tap did not land");
            Assert.True(button.Interactable, $"{what}: the button was made inert");
            Assert.True((open.TakesPointer, closed.TakesPointer) == (true, false), $"{what}: a switched-off group was changed");
            Assert.True((open.Enabled, closed.Enabled) == (false, false), $"{what}: a switched-off group was switched on");
            Assert.True(new[] { canvas, area, botao }.All(o => o.GetComponent<UiGroup>() is null), $"{what}: a group was added");
        }
        // The stage's host is made with rethrowErrors off, so a step's error is looked for in the
        // log as well.
        Assert.Empty(_stage.Errors);
    }
}
