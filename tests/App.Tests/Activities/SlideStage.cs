using System.Numerics;
using App;
using Engine.Assets;
using Engine.Media;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests.Activities;

public enum Activity { One, Two, Three }

/// <summary>
/// A slide activity laid out as its scene lays it out, built in code: a canvas, the slide area with
/// the scene's one UI group and the scene's <see cref="ActivityUtilities"/>, and in the area the
/// slide container (a row one slide wide) with the activity's controller, a picker naming "Menu 2"
/// and an audio source whose own clip is "Miau". The templates are bare rectangles named "Slide 0",
/// "Slide 1", …, the last one "Ending" (off centre, half size, to be stretched). Atividade 1 starts
/// at -1 on a "Tutorial" child; Atividade 3 has a "Placeholder" child and the words "Palavra0" to
/// "Palavra{N-1}" unless told how many.
/// </summary>
public sealed class SlideStage : IDisposable
{
    private const string Ending = """
        object:
          name: Ending
          scale: [0.5, 0.5, 1]
          rect: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], sizeDelta: [300, 200], anchoredPosition: [40, 30] }
        """;

    public SlideStage(Activity activity, int slides, int? words = null)
    {
        Stage = new ActivityStage();
        var wide = activity == Activity.Three;
        var size = wide ? new Vector2(1920, 1080) : new Vector2(1334, 750);
        var world = Host.World;

        var canvas = world.CreateObject("Canvas", ui: true, scene: Stage.Scene);
        canvas.AddComponent<Canvas>().ReferenceResolution = size;
        Area = world.CreateObject("Area", canvas, ui: true);
        Area.Rect!.AnchorMin = Vector2.Zero;
        Area.Rect.AnchorMax = Vector2.One;
        Area.Rect.SizeDelta = Vector2.Zero;
        Group = Area.AddComponent<UiGroup>();
        Utilities = Area.AddComponent<ActivityUtilities>();

        Container = world.CreateObject("Slides", Area, ui: true);
        Container.SetActive(false);
        Container.Rect!.SizeDelta = size;
        Container.AddComponent<RowLayout>();
        Container.AddComponent<AudioSource>().Clip = Stage.Load<AudioClip>("Sons/Miau.wav");
        Container.AddComponent<ScenePicker>().scene = "Menu 2";

        var templates = new Template[slides];
        for (var i = 0; i < slides; i++)
        {
            var path = $"Slides/{i}.template.yaml";
            Stage.With(path, i == slides - 1 ? Ending : $"object:\n  name: Slide {i}\n  rect: {{}}\n");
            templates[i] = Stage.Load<Template>(path);
        }

        switch (activity)
        {
            case Activity.One:
                world.CreateObject("Tutorial", Container, ui: true);
                Controller = Container.AddComponent<Activity1Controller>();
                Controller.index = -1;
                break;
            case Activity.Two:
                Controller = Container.AddComponent<Activity2Controller>();
                break;
            default:
                var three = Container.AddComponent<Activity3Controller>();
                three.placeHolder = world.CreateObject("Placeholder", Container, ui: true);
                three.audioClips = Enumerable.Range(0, words ?? slides).Select(i =>
                {
                    Stage.WithSilence($"Sons/Palavra{i}.wav", 0.3f);
                    return Stage.Load<AudioClip>($"Sons/Palavra{i}.wav");
                }).ToArray<AudioClip?>();
                Controller = three;
                break;
        }
        Controller.slideTemplates = templates;
        Container.SetActive(true);
    }

    public ActivityStage Stage { get; }
    public Engine.Headless.TestHost Host => Stage.Host;
    public SceneObject Area { get; }
    public SceneObject Container { get; }
    public UiGroup Group { get; }
    public ActivityUtilities Utilities { get; }
    public ActivityController Controller { get; }

    public string[] Slides => Container.Children.Where(c => c.Exists).Select(c => c.Name).ToArray();

    /// <summary>The ending's rectangle as the controller stored it.</summary>
    public UiRect? EndingRect => Controller switch
    {
        Activity1Controller one => one.rectTransform,
        Activity2Controller two => two.rectTransform,
        Activity3Controller three => three.rectTransform,
        _ => null,
    };

    /// <summary>Runs frames until only one slide is left in the row, as after a move.</summary>
    public void UntilArrived() => Host.StepUntil(() => Container.ChildCount == 1, 100, "the slide to move in");

    public void Dispose() => Stage.Dispose();
}
