/*
 * Runs three small behaviours in a headless host: a spinner, a version label and a set of
 * lifecycle events. Each test builds its own scene, adds the behaviour, steps frames and reads
 * what changed, so what matters is which effect shows before the first frame and which only after
 * it.
 */
using System.Numerics;
using App;
using Engine.Headless;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests.Shared;

public class InterfaceBehaviourTests
{
    [Fact]
    public void The_spinner_turns_clockwise_at_100_degrees_a_second_of_game_time()
    {
        var host = AppHost.Empty();
        var spinner = UiScene.Rect(UiScene.Canvas(host), "Spinner", Vector2.Zero, new Vector2(64, 64));
        spinner.AddComponent<LoadingSpinner>();

        host.Step(5);
        // The scale changes midway so that game time and real time part. A spinner driven by real
        // time would turn 30 degrees and end at 330 instead of 340.
        host.World.Time.TimeScale = 0.5f;
        host.Step(10);

        // 0.1 s at full speed and 0.2 s of real time at half speed: 20 degrees clockwise.
        Assert.Equal(340f, Transform.AngleAboutZ(spinner.Transform.Rotation), 0.01f);
    }

    [Fact]
    public void The_version_label_shows_the_version_without_its_source_hash_once_started()
    {
        var host = AppHost.Empty();
        var label = UiScene.Rect(UiScene.Canvas(host), "Versao", Vector2.Zero, new Vector2(300, 40));
        label.AddComponent<AppVersionText>();
        // The test adds no Label itself and reads one straight after adding AppVersionText. Its
        // text must still be empty here, because it is filled in only when the first frame runs.
        Assert.Equal("", label.GetComponent<Label>()!.Text);

        host.RunFrame();

        var text = label.GetComponent<Label>()!.Text;
        Assert.StartsWith("Versão: ", text);
        Assert.Equal(AppVersionText.Version, text["Versão: ".Length..]);
        // Allows dotted numbers with an optional suffix after a hyphen, so "1.2.0-beta.1" passes,
        // while "1.2.0+abc" fails because a plus sign matches nowhere.
        Assert.Matches(@"^\d+(\.\d+)*(-[0-9A-Za-z.-]+)?$", AppVersionText.Version);
    }

    [Fact]
    public void Lifecycle_events_are_raised_at_creation_at_start_and_every_frame_and_log_writes_to_the_engine_s_log()
    {
        var log = new StringWriter();
        var host = new TestHost(componentAssemblies: [AppManifest.Assembly], diagnostics: log);
        var obj = host.CreateScene().CreateObject("Atividade");
        // The object is switched off before the component is added, which holds back its creation
        // event until the listeners are in place. Added to an active object, the component could
        // raise onCreate before anyone listens.
        obj.SetActive(false);
        var events = obj.AddComponent<LifecycleEvents>();
        var heard = new List<string>();
        events.onCreate.AddListener(() => heard.Add($"create {host.Frame}"));
        events.onStart.AddListener(() => heard.Add($"start {host.Frame}"));
        events.onUpdate.AddListener(() => heard.Add($"update {host.Frame}"));

        obj.SetActive(true);
        host.Step(2);
        events.Log("a slide began");

        // Creation is heard at frame 0, inside SetActive and before any step. Start and the first
        // update share frame 1, in that order, and start does not come again in frame 2.
        Assert.Equal(["create 0", "start 1", "update 1", "update 2"], heard);
        Assert.Contains("a slide began", log.ToString());
    }
}
