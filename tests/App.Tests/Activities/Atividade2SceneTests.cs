using System.Numerics;
using App;
using Engine.Assets;
using Engine.Headless;
using Engine.Media.Video;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests.Activities;

/// <summary>
/// The shipped "Atividade 2" played through headless as a child would: the greeting, a tap on the
/// video button, a miss and a hit on the shapes slide, the video that plays by itself, the ending
/// that goes back to "Menu 2" by itself. The videos are scripted: 1 s each, no sound.
/// </summary>
[Collection(nameof(ActivityStatics))]
public sealed class Atividade2SceneTests : IDisposable
{
    private static readonly VideoInfo Clip = new(960, 540, 10, 10, 0);
    private readonly StringWriter _log = new();
    private readonly TestHost _host;

    public Atividade2SceneTests()
    {
        ActivityController.Instance = null;
        ActivityUtilities.Instance = null;
        var decoder = new ScriptedVideoDecoder().With("Bola.mp4", Clip).With("Foguete.mp4", Clip);
        _host = AppHost.Create(rethrowErrors: false, videoDecoder: decoder, diagnostics: _log);
    }

    public void Dispose()
    {
        _host.World.Dispose();
        ActivityController.Instance = null;
        ActivityUtilities.Instance = null;
    }

    private IEnumerable<string> Played => _host.Platform.Audio.Played.Select(p => Path.GetFileName(p.Path));

    private SceneObject Find(string path) => _host.Find(path) ?? throw new InvalidOperationException($"no '{path}'");

    private static Vector2 At(SceneObject obj) => new(obj.Transform.Position.X, obj.Transform.Position.Y);

    /// <summary>Runs frames until the slide <paramref name="index"/> has moved in alone and taps reach the slide area again.</summary>
    private SceneObject Arrived(Activity2Controller controller, int index, UiGroup area)
    {
        _host.StepUntil(() => controller.index == index && controller.SceneObject.Children.Count == 1 && area.TakesPointer,
            600, $"slide {index} to be in place");
        return controller.SceneObject.GetChild(0);
    }

    [Fact]
    public void A_child_plays_it_through_with_taps_and_it_goes_back_to_Menu_2_by_itself()
    {
        _host.LoadScene("Atividade 2");
        var controller = Find("Canvas/Area/Slides").GetComponent<Activity2Controller>()!;
        var area = Find("Canvas/Area").GetComponent<UiGroup>()!;
        Assert.Equal(4, controller.slideTemplates.Length);
        Assert.Equal(0, controller.index);
        Assert.Contains("Ola.ogg", Played);

        // The video button waits on its first frame until it is tapped.
        var video = Assert.Single(controller.SceneObject.Children).Find("Video")!;
        var player = video.GetComponent<VideoPlayer>()!;
        _host.StepUntil(() => player.IsPaused, 100, "the ball video to wait on its first frame");
        _host.Step(100);
        Assert.Equal(0, controller.index);
        _host.Click(At(video));
        Assert.True(player.IsPlaying);
        Assert.False(area.TakesPointer);

        // The shapes: the reflection follows the frog's pictures; a clear corner of the star says
        // "Error" and changes nothing; the heart counts.
        var shapes = Arrived(controller, 1, area);
        var frog = shapes.Find("Sapo")!.GetComponent<Image>()!;
        var reflection = shapes.Find("Reflexo")!.GetComponent<Image>()!;
        var pictures = new HashSet<Sprite>();
        for (var i = 0; i < 250; i++)
        {
            // The reflection takes the picture the frog showed when its frame began (a frame behind the animation).
            var shown = frog.Sprite;
            _host.RunFrame();
            Assert.Same(shown, reflection.Sprite);
            pictures.Add(frog.Sprite!);
        }
        Assert.Equal(3, pictures.Count);

        // Headless pictures are opaque all over: the star gets one whose top-left quarter is clear.
        var star = shapes.Find("Estrela")!;
        star.GetComponent<Image>()!.Sprite = new Sprite("star.png", 2, 2,
            [255, 220, 0, 0, 255, 220, 0, 255, 255, 220, 0, 255, 255, 220, 0, 255]);
        var corner = At(star) + new Vector2(-star.Rect!.Size.X, star.Rect.Size.Y) * 0.48f;
        _host.Click(corner);
        _host.Step(5);
        Assert.Equal(["Error.ogg"], Played.Where(p => p.StartsWith("Error")));
        Assert.DoesNotContain("Success.ogg", Played);
        Assert.Equal(1, controller.index);
        Assert.True(area.TakesPointer);

        _host.Click(At(shapes.Find("Coracao")!));
        Assert.False(area.TakesPointer);
        _host.Step(2);
        Assert.Contains("Success.ogg", Played);

        // The rocket plays by itself, then the ending covers the activity with its cheer.
        var rocket = Arrived(controller, 2, area).Find("Video")!.GetComponent<VideoPlayer>()!;
        Assert.True(rocket.PlayOnAwake);
        _host.StepUntil(() => controller.index == 3, 600, "the ending");
        var ending = controller.rectTransform!.SceneObject;
        Assert.Same(Find("Canvas/Area"), ending.Parent);
        _host.Step(2);
        Assert.Contains("Vivas.ogg", Played);

        _host.StepUntil(() => _host.LoadedSceneNames.SequenceEqual(["Menu 2"]), 600, "Menu 2 to replace the activity");
        Assert.Single(_log.ToString().Split('\n'), l => l.Trim() == "scene loading: Menu 2 (Single)");
        Assert.Empty(_host.World.Log.Errors);
    }
}
