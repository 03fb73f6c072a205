/*
 * Checks how events call their listeners, whether a scene file bound them or code added them at
 * run time, and what happens when one throws or cannot be bound. In most tests a Source component
 * raises its events and a Target component on the same object records the calls, so the assertions
 * compare what was heard and in which order. Hosts built with rethrowErrors set to false let a
 * listener's exception reach the world's log, where the tests look for it. The last two tests
 * cover completion handlers of a scene load and the way the log counts repeated errors.
 */
using Engine.Assets;
using Engine.Events;
using Engine.Headless;
using Engine.Objects;
using Engine.Serialization;
using Engine.Ui;

namespace Engine.Tests.Events;

public class EventTests
{
    /// <summary>
    /// Closes the generic event over int. A bound listener with no stored argument receives the
    /// invoked number, and one with an argument receives its own: Invoke(3) on the shared scene
    /// gives Take(3), then Take(7).
    /// </summary>
    public sealed class Counter : EngineEvent<int>;

    /// <summary>Raises its events when told; the file binds their listeners.</summary>
    public sealed class Source : Behaviour
    {
        public EngineEvent onPlain = new();
        public Counter onCount = new();
    }

    /// <summary>What the listeners call.</summary>
    public sealed class Target : Behaviour
    {
        /// <summary>
        /// Holds one entry per call, in call order, with a prefix for the kind of argument, so a
        /// single list comparison checks which overload of data arrived and when.
        /// </summary>
        public readonly List<string> heard = new();
        public void Ping() => heard.Add("ping");
        public void Take(int n) => heard.Add($"int {n}");
        public void Say(string text) => heard.Add($"text {text}");
        public void Show(Sprite picture) => heard.Add($"picture {picture.Name}");
        public void Point(SceneObject obj) => heard.Add($"object {obj.Name}");
        /// <summary>
        /// Adds nothing to the heard list; its only trace is the message, which the test searches
        /// for in the log.
        /// </summary>
        public void Fail() => throw new InvalidOperationException("listener broke");
        public bool Final { get; set; }
        public Transform? Held { get; set; }
        /// <summary>
        /// The private setter matters: a row of the broken-listener test binds this property and
        /// expects the load to refuse it, while Final and Held can be set.
        /// </summary>
        public int Count { get; private set; }
    }

    /// <summary>
    /// Fail stands second, so every later entry proves that the event goes on after a listener
    /// throws. The SetActive entry names no component and therefore acts on the object itself.
    /// Other is referred to before it is declared, so references have to resolve across the whole
    /// file.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Logic
            components:
              - Target
              - Source:
                  onPlain:
                    - { target: !ref Logic, component: Target, method: Ping }
                    - { target: !ref Logic, component: Target, method: Fail }
                    - { target: !ref Logic, component: Target, method: Say, argument: "olá" }
                    - { target: !ref Logic, component: Target, method: Show, argument: !asset "P/dot.svg" }
                    - { target: !ref Logic, component: Target, method: Point, argument: !ref Logic }
                    - { target: !ref Other, method: SetActive, argument: false }
                    - { target: !ref Logic, component: Target, property: Final, argument: true }
                    - { target: !ref Logic, component: Target, property: Held, argument: !ref Other }
                  onCount:
                    - { target: !ref Logic, component: Target, method: Take }
                    - { target: !ref Logic, component: Target, method: Take, argument: 7 }
          - name: Other
        """;

    /// <summary>
    /// Builds a host for the given scene and returns both components of its Logic object. The test
    /// assembly is passed because the scene names Source and Target, which are defined here, and
    /// errors are not rethrown because the default scene contains a listener that throws.
    /// </summary>
    private static (TestHost Host, Source Source, Target Target) Load(string scene = Scene)
    {
        var content = new ContentFolder()
            .With("S/Main.scene.yaml", scene)
            .With("P/dot.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"/>""");
        var host = new TestHost(content.Root, [typeof(EventTests).Assembly], rethrowErrors: false);
        host.LoadScene("Main");
        var logic = host.Find("Logic")!;
        return (host, logic.GetComponent<Source>()!, logic.GetComponent<Target>()!);
    }

    [Fact]
    public void Scene_bound_listeners_get_their_stored_argument_or_the_invoked_value_and_a_failing_one_is_logged()
    {
        var (host, source, target) = Load();
        var runtime = new List<int>();
        source.onCount.AddListener(runtime.Add);

        source.onPlain.Invoke();
        source.onCount.Invoke(3);

        // Six of these entries come from four onPlain calls and two onCount calls. Fail, SetActive
        // and the two property bindings leave nothing in the list, so they are checked separately
        // below.
        Assert.Equal(["ping", "text olá", "picture dot", "object Logic", "int 3", "int 7"], target.heard);
        Assert.Equal([3], runtime);
        Assert.False(host.Find("Other")!.ActiveSelf);
        Assert.True(target.Final);
        // The file gives a reference to an object, yet the property is a Transform: the binding
        // converts the reference to that object's own transform.
        Assert.Same(host.Find("Other")!.Transform, target.Held);
        Assert.Contains(host.World.Log.Errors, e => e.Contains("Target.Fail") && e.Contains("listener broke"));
    }

    [Fact]
    public void Removing_all_listeners_keeps_the_scene_s_own_and_clearing_removes_everything()
    {
        var (_, source, target) = Load();
        var runtime = new List<int>();
        source.onCount.AddListener(runtime.Add);

        // Drops only the listener added in code, so the two bound in the scene still hear 1 and 7.
        source.onCount.RemoveAllListeners();
        source.onCount.Invoke(1);
        Assert.Equal(["int 1", "int 7"], target.heard);
        Assert.Empty(runtime);

        // Drops the scene's listeners too, so the next Invoke leaves the count at the 2 entries
        // already heard.
        source.onCount.Clear();
        source.onCount.Invoke(2);
        Assert.Equal(2, target.heard.Count);
    }

    [Fact]
    public void Run_time_listeners_all_run_when_one_fails_and_removing_one_takes_its_last_copy()
    {
        var host = new TestHost(rethrowErrors: false);
        host.CreateScene();
        var source = host.World.CreateObject("Source").AddComponent<Source>();
        var heard = new List<string>();
        // Each use of this local function as a listener may create a new delegate, so
        // RemoveListener has to match by delegate equality and not by reference.
        void Note() => heard.Add("note");
        source.onPlain.AddListener(Note);
        source.onPlain.AddListener(() => throw new InvalidOperationException("run-time listener broke"));
        source.onPlain.AddListener(Note);

        source.onPlain.Invoke();
        Assert.Equal(["note", "note"], heard);
        Assert.Contains(host.World.Log.Errors, e => e.Contains("run-time listener broke"));

        source.onPlain.RemoveListener(Note);
        source.onPlain.Invoke();
        // Two calls came from the first Invoke and one from the second, where a single copy of
        // Note is left. The listener that throws is still registered, which makes the remaining
        // count 2.
        Assert.Equal(3, heard.Count);
        Assert.Equal(2, source.onPlain.RuntimeListenerCount);
    }

    /// <summary>
    /// In the ABA row, removing the last A leaves AB; removing the first would leave BA, so the
    /// expected order tells the two apart.
    /// </summary>
    [Theory]
    // the listeners added (A, B, C), which one is removed, and who hears the next call
    [InlineData("ABC", 'A', "BC")]
    [InlineData("ABC", 'B', "AC")]
    [InlineData("ABC", 'C', "AB")]
    [InlineData("ABA", 'A', "AB")]    // the last copy goes
    [InlineData("A", 'A', "")]
    [InlineData("AB", 'C', "AB")]     // one never added: nothing changes
    public void Removing_one_listener_leaves_the_others_in_order_whichever_place_it_had(string added, char removed, string heard)
    {
        var host = new TestHost();
        host.CreateScene();
        var source = host.World.CreateObject("Source").AddComponent<Source>();
        var plain = new List<char>();
        var counted = new List<char>();
        // One delegate is kept per letter, so adding a letter twice registers the same delegate
        // twice and the removal passes that very one.
        var plainListeners = "ABC".ToDictionary(c => c, c => (Action)(() => plain.Add(c)));
        var countListeners = "ABC".ToDictionary(c => c, c => (Action<int>)(_ => counted.Add(c)));
        foreach (var c in added)
        {
            source.onPlain.AddListener(plainListeners[c]);
            source.onCount.AddListener(countListeners[c]);
        }

        source.onPlain.RemoveListener(plainListeners[removed]);
        source.onCount.RemoveListener(countListeners[removed]);
        source.onPlain.Invoke();
        source.onCount.Invoke(1);

        Assert.Equal(heard, new string([.. plain]));
        Assert.Equal(heard, new string([.. counted]));
        // The count is checked besides the calls, so a removed listener may not linger as an entry
        // that is merely skipped.
        Assert.Equal((heard.Length, heard.Length), (source.onPlain.RuntimeListenerCount, source.onCount.RuntimeListenerCount));
    }

    [Fact]
    public void Scene_bound_listeners_call_engine_components_and_pass_a_sound_asset()
    {
        var content = new ContentFolder()
            .With("S/Main.scene.yaml", """
                objects:
                  - name: Video
                    components:
                      - VideoPlayer: { clip: !asset "V/clip.mp4", playOnAwake: false }
                  - name: Speaker
                    components:
                      - AudioSource
                  - name: Logic
                    components:
                      - Source:
                          onPlain:
                            - { target: !ref Video, component: VideoPlayer, method: Play }
                            - { target: !ref Speaker, component: AudioSource, method: PlayOneShot, argument: !asset "A/cheer.wav" }
                """)
            .WithSilence("A/cheer.wav", 0.5f)
            .With("V/clip.mp4", "");
        // The scripted decoder answers for clip.mp4, so the test depends on no real video data.
        var decoder = new ScriptedVideoDecoder().With("clip.mp4", new Engine.Media.Video.VideoInfo(8, 8, 10, 10, 0));
        var host = new TestHost(content.Root, [typeof(EventTests).Assembly], videoDecoder: decoder);
        host.LoadScene("Main");
        var player = host.Find("Video")!.GetComponent<Engine.Media.Video.VideoPlayer>()!;
        // With playOnAwake off the player must be idle here; otherwise the wait below would
        // succeed without the event having done anything.
        Assert.False(player.IsPlaying);

        host.Find("Logic")!.GetComponent<Source>()!.onPlain.Invoke();
        host.StepUntil(() => player.IsPlaying, 20);

        Assert.Equal(["cheer.wav"], host.Platform.Audio.Played.Select(p => Path.GetFileName(p.Path)));
    }

    [Theory]
    [InlineData("a misspelt method", "{ target: !ref Logic, component: Target, method: Pong }", "Target has no public method 'Pong'")]
    [InlineData("an argument of the wrong kind", "{ target: !ref Logic, component: Target, method: Take, argument: many }", "expects a whole number")]
    [InlineData("a target without the component", "{ target: !ref Other, component: Target, method: Ping }", "has no Target")]
    [InlineData("a method that needs an argument", "{ target: !ref Logic, component: Target, method: Say }", "add 'argument:'")]
    [InlineData("a misspelt property", "{ target: !ref Logic, component: Target, property: Finale, argument: true }", "Target has no public property 'Finale' that can be set")]
    [InlineData("a property set from outside only", "{ target: !ref Logic, component: Target, property: Count, argument: 2 }", "no public property 'Count' that can be set")]
    [InlineData("a property without a value", "{ target: !ref Logic, component: Target, property: Final }", "add 'argument:'")]
    [InlineData("a property and a method", "{ target: !ref Logic, component: Target, property: Final, method: Ping, argument: true }", "either 'method' or 'property'")]
    public void A_broken_listener_is_an_error_of_its_file_and_line(string name, string listener, string expected)
    {
        var scene = $$"""
            objects:
              - name: Logic
                components:
                  - Target
                  - Source:
                      onPlain:
                        - {{listener}}
              - name: Other
            """;
        var content = new ContentFolder().With("S/Main.scene.yaml", scene);
        var host = new TestHost(content.Root, [typeof(EventTests).Assembly]);
        var error = Assert.Throws<InvalidOperationException>(() => host.LoadScene("Main"));
        // Loading wraps the file's error, so the position and the reason are read from the inner
        // exception.
        var file = Assert.IsType<SceneFileException>(error.InnerException);
        Assert.True(file.Message.Contains("S/Main.scene.yaml:7") && file.Message.Contains(expected), $"{name}: {file.Message}");
    }

    [Fact]
    public void A_failing_load_completion_handler_is_logged_and_the_others_still_run()
    {
        var content = new ContentFolder().With("S/Next.scene.yaml", "objects:\n  - name: Thing\n");
        var host = new TestHost(content.Root, rethrowErrors: false);
        var handle = host.World.Scenes.Load("Next", Engine.Scenes.LoadSceneMode.Single)!;
        var ran = false;
        // Both handlers are attached after Load has returned and before any frame is stepped, and
        // the failing one comes first, so ran turns true only if the second is still called.
        handle.Completed += _ => throw new InvalidOperationException("handler broke");
        handle.Completed += _ => ran = true;

        host.StepUntil(() => handle.IsDone);
        // One more frame lets the handlers run even if they are called after IsDone turns true.
        host.RunFrame();

        Assert.True(ran);
        Assert.Contains(host.World.Log.Errors, e => e.Contains("handler broke"));
    }

    [Fact]
    public void An_error_that_repeats_every_frame_is_kept_once_and_counted()
    {
        var log = new Engine.Diagnostics.Log(errors: TextWriter.Null);
        for (var i = 0; i < 1000; i++) log.Error("the same failure");
        Assert.Equal(["the same failure"], log.Errors);
        Assert.Equal(1000, log.CountOf("the same failure"));
        // Distinct messages fill the log past its limit. With the earlier repeated one there are
        // Capacity + 6 entries, so the oldest six go: that one and failures 0 to 4, which leaves
        // "failure 5" first.
        for (var i = 0; i < Engine.Diagnostics.Log.Capacity + 5; i++) log.Error($"failure {i}");

        Assert.Equal(Engine.Diagnostics.Log.Capacity, log.Errors.Count);
        Assert.Equal("failure 5", log.Errors[0]);
        Assert.Equal(0, log.CountOf("the same failure"));   // pushed out by newer ones
        // Repeats a message that is still held, so its count goes from 1 to 2. This needs a
        // Capacity above 45; with a smaller one "failure 50" would already have been pushed out
        // and the count would restart at 1.
        log.Error("failure 50");
        Assert.Equal(2, log.CountOf("failure 50"));
    }
}
