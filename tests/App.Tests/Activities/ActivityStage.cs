using App;
using Engine.Headless;
using Engine.Media;
using Engine.Media.Video;
using Engine.Objects;
using Engine.Scenes;

namespace App.Tests.Activities;

/// <summary>Tests that set the activity's two static instances run one at a time.</summary>
[CollectionDefinition(nameof(ActivityStatics), DisableParallelization = true)]
public sealed class ActivityStatics;

/// <summary>
/// An activity scene built in code, headless: built-in "Success" and "Error" sounds, a slide
/// animation, and a scripted decoder whose "clip.mp4" plays 0.5 s (5 frames at 10 a second, no
/// sound, so its clock is game time) and whose "broken.mp4" cannot be read; an empty "Menu 2" to
/// return to. Frames are 0.02 s.
/// </summary>
public sealed class ActivityStage : IDisposable
{
    public const double ClipLength = 0.5;
    public const float SuccessLength = 0.5f;
    public static readonly VideoInfo Clip = new(64, 48, 10, 5, 0);

    // A 0.1 s bob that only moves the slide; "Playing" follows "Idle" and loops back to it, so an
    // animator that stayed would enter "Playing" again and again.
    private const string BobClip = """
        length: 0.1
        curves:
          - component: Transform
            property: localPosition.y
            keys: [[0, 0], [0.1, 10]]
        """;

    private const string SlideController = """
        default: Idle
        states:
          - name: Idle
            clip: Anim/Bob.anim.yaml
            behaviours: [DefaultBehaviour]
            transitions:
              - { to: Playing, exitTime: 1 }
          - name: Playing
            clip: Anim/Bob.anim.yaml
            behaviours: [DefaultBehaviour]
            transitions:
              - { to: Idle, exitTime: 1 }
        """;

    private readonly ContentFolder _content = new();
    private readonly StringWriter _log = new();

    /// <param name="files">Writes more files (scenes among them: the scene list is read when the host is made).</param>
    public ActivityStage(bool builtInSounds = true, Action<ContentFolder>? files = null)
    {
        files?.Invoke(_content);
        if (builtInSounds) _content.WithSilence("Resources/Success.wav", SuccessLength).WithSilence("Resources/Error.wav", 0.5f);
        _content.WithSilence("Sons/Miau.wav", 1)
            .With("Anim/Bob.anim.yaml", BobClip)
            .With("Anim/Slide.controller.yaml", SlideController)
            .With("Cenas/Menu 2/Menu 2.scene.yaml", "objects:\n  - name: Tiles\n");
        Decoder = new ScriptedVideoDecoder().With("clip.mp4", Clip).Broken("broken.mp4", "moov atom not found");
        Host = new TestHost(_content.Root, [AppManifest.Assembly, typeof(ActivityStage).Assembly], rethrowErrors: false,
            tags: AppManifest.Tags, videoDecoder: Decoder, diagnostics: _log);
        Scene = Host.CreateScene("Atividade");
        ActivityController.Instance = null;
        ActivityUtilities.Instance = null;
    }

    public TestHost Host { get; }
    public ScriptedVideoDecoder Decoder { get; }
    public Scene Scene { get; }
    public double Now => Host.World.Time.Time;

    /// <summary>The file names of every sound played so far, in order.</summary>
    public IEnumerable<string> Played => Host.Platform.Audio.Played.Select(p => Path.GetFileName(p.Path));

    public IReadOnlyList<string> Errors => Host.World.Log.Errors;

    /// <summary>How many times a load of "Menu 2" was started, as the log tells it.</summary>
    public int MenuLoads => _log.ToString().Split('\n').Count(l => l.Trim() == "scene loading: Menu 2 (Single)");

    /// <summary>Writes a file into the content folder (a template, a sound) before it is loaded.</summary>
    public ActivityStage With(string path, string text)
    {
        _content.With(path, text);
        return this;
    }

    /// <summary>Writes a sound of silence into the content folder.</summary>
    public ActivityStage WithSilence(string path, float seconds)
    {
        _content.WithSilence(path, seconds);
        return this;
    }

    public T Load<T>(string path) where T : Engine.Objects.EngineObject => Host.World.Assets.Load<T>(path, Host.World.ComponentTypes);

    /// <summary>A slide container with a test controller, enabled at once unless told otherwise.</summary>
    public TestController Controller(string name = "Slides", int slides = 3, int index = 0, Action<TestController>? beforeEnable = null)
    {
        var obj = Host.World.CreateObject(name, scene: Scene);
        obj.SetActive(false);
        var controller = obj.AddComponent<TestController>();
        controller.slideTemplates = new Engine.Assets.Template[slides];
        controller.index = index;
        controller.Clock = () => Now;
        beforeEnable?.Invoke(controller);
        obj.SetActive(true);
        return controller;
    }

    public ActivityUtilities Utilities() => Host.World.CreateObject("Utilities", scene: Scene).AddComponent<ActivityUtilities>();

    /// <summary>A video player on a new object, given a clip; the object is inactive until the caller has added the rest.</summary>
    public VideoPlayer Player(string file, bool playOnAwake, bool loop = false, bool ui = false)
    {
        var obj = Host.World.CreateObject("Video", ui: ui, scene: Scene);
        obj.SetActive(false);
        var player = obj.AddComponent<VideoPlayer>();
        player.PlayOnAwake = playOnAwake;
        player.IsLooping = loop;
        player.Clip = Load<VideoClip>($"Videos/{file}");
        return player;
    }

    public void Dispose()
    {
        ActivityController.Instance = null;
        ActivityUtilities.Instance = null;
        Host.World.Dispose();
        _content.Dispose();
    }
}

/// <summary>The smallest activity: each advance is noted with the game time it happened at, and raises the index.</summary>
public sealed class TestController : ActivityController
{
    public Func<double> Clock = () => 0;
    public readonly List<double> Advances = new();

    public override void NextSlide()
    {
        Advances.Add(Clock());
        index++;
    }
}
