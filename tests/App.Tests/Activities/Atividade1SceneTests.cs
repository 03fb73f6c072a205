/*
 * Loads the whole scene with a scripted tutorial video and plays it with clicks at one fixed
 * point, where each animal in turn comes to rest. The test alternates a click with StepUntil,
 * which runs frames until the index, the slides or the input lock reach the expected state. The
 * index goes from -1 during the tutorial to 0, 1 and 2 for the animals and 3 for the ending.
 * ActivityController.Instance and ActivityUtilities.Instance are static, so they are cleared
 * before the host is built and again after its world is disposed.
 */
using System.Numerics;
using App;
using Engine.Headless;
using Engine.Media.Video;
using Engine.Ui;

namespace App.Tests.Activities;

/// <summary>The shipped "Atividade 1", played through by the taps a child makes, headless.</summary>
[Collection(nameof(ActivityStatics))]
public sealed class Atividade1SceneTests : IDisposable
{
    // Engine coordinates of the 1334 × 750 window (origin lower left): the middle of the animal.
    private static readonly Vector2 Animal = new(667, 335);

    private readonly StringWriter _log = new();
    private readonly TestHost _host;

    public Atividade1SceneTests()
    {
        // Cleared before the host exists, so the scene cannot meet an instance left by an earlier
        // test.
        ActivityController.Instance = null;
        ActivityUtilities.Instance = null;
        // A short tutorial: 0.5 s at 10 frames a second, no sound.
        var decoder = new ScriptedVideoDecoder().With("Tutorial.mp4", new VideoInfo(960, 540, 10, 5, 0));
        _host = AppHost.Create(rethrowErrors: false, videoDecoder: decoder, diagnostics: _log);
    }

    public void Dispose()
    {
        // The world goes first, so that whatever its teardown leaves in the statics is wiped by
        // the two lines after it.
        _host.World.Dispose();
        ActivityController.Instance = null;
        ActivityUtilities.Instance = null;
    }

    /// <summary>
    /// Usable only once the scene is loaded; before that the instance is null.
    /// </summary>
    private Activity1Controller Controller => (Activity1Controller)ActivityController.Instance!;

    private string[] Slides() => _host.Find("Canvas/Area/Slides")!.Children.Select(c => c.Name).ToArray();

    /// <summary>
    /// Reads the input lock from the first UiGroup found in the world; First throws if there is
    /// none.
    /// </summary>
    private bool TakesTaps => _host.World.FindObjectsOfType<UiGroup>().First().TakesPointer;

    private IEnumerable<string> Played => _host.Platform.Audio.Played.Select(p => Path.GetFileName(p.Path));

    [Fact]
    public void The_tutorial_then_three_tapped_animals_then_the_ending_lead_back_to_the_menu_by_themselves()
    {
        _host.LoadScene("Atividade 1");
        Assert.Equal(-1, ActivityController.Instance!.index);
        Assert.Equal(["Tutorial"], Slides());

        // The tutorial ends by itself and the kitten takes its place, with no move.
        _host.StepUntil(() => Controller.index == 0, 200, "the tutorial to end");
        _host.Step(2);
        Assert.Equal(["Gato"], Slides());
        Assert.True(TakesTaps);

        (string Animal, string Call, string[] Next)[] taps =
        [
            ("Gato", "Gato.ogg", ["Cachorro"]),
            ("Cachorro", "Cachorro.ogg", ["Vaca"]),
        ];
        foreach (var (animal, call, next) in taps)
        {
            // Taken before the click, so the wait below is for exactly one advance: 0 to 1 for the
            // kitten, 1 to 2 for the dog.
            var index = Controller.index;
            _host.Click(Animal);
            Assert.False(TakesTaps);
            Assert.Contains(call, Played);
            _host.StepUntil(() => Controller.index == index + 1, 300, $"the {animal} to finish its bounce");
            // At the moment of the advance both slides are in the row, since the old one stays
            // until the move is over.
            Assert.Equal([animal, next[0]], Slides());
            _host.StepUntil(() => TakesTaps, 100, $"the slide after the {animal} to arrive");
            Assert.Equal(next, Slides());
            // With the old slide gone the row has to be back at zero, or the new slide would rest
            // out of place and the next click would miss it.
            Assert.Equal(Vector2.Zero, _host.Find("Canvas/Area/Slides")!.Rect!.AnchoredPosition);
            _host.Step(2);
        }
        Assert.Equal(2, Played.Count(p => p.StartsWith("Success")));

        // The cow: the ending covers the activity, cheers, and goes home with input still locked.
        _host.Click(Animal);
        Assert.Contains("Vaca.ogg", Played);
        _host.StepUntil(() => Controller.index == 3, 300, "the cow to finish its bounce");
        Assert.NotNull(_host.Find("Canvas/Area/Parabens"));
        Assert.Same(Controller.rectTransform, _host.Find("Canvas/Area/Parabens")!.Rect);
        _host.Step(2);
        Assert.Contains("Vivas.ogg", Played);
        Assert.False(TakesTaps);
        _host.StepUntil(() => _host.LoadedSceneNames.SequenceEqual(["Menu 2"]), 400, "Menu 2 to replace the activity");
        // The third chime belongs to the cow; it is counted here, once the activity is over, so a
        // fourth would show too.
        Assert.Equal(3, Played.Count(p => p.StartsWith("Success")));
        // The trimmed line must match whole, so one log line means that the ending asked for the
        // menu only once.
        Assert.Equal(1, _log.ToString().Split('\n').Count(l => l.Trim() == "scene loading: Menu 2 (Single)"));
        Assert.Empty(_host.World.Log.Errors);
    }
}
