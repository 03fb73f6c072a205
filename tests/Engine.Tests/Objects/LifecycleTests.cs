/*
 * Checks how scene objects and their components live: when they are created, enabled, updated and
 * destroyed, and what changes when an object is switched off or moved to another parent. Most
 * tests build a small tree on a fresh TestHost, act on it and then run frames to see what waits
 * for the frame and what happens inside the call. Where the order of hooks matters, Probe notes
 * them as "name:hook" in Probe.Journal. Such a test sets a new journal before it adds probes, and
 * clears it where the hooks of one step are to be told from those of the next. A last test covers
 * the ends of random ranges.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Objects;
using Engine.Ui;

namespace Engine.Tests.Objects;

public class LifecycleTests
{
    /// <summary>
    /// Destroy leaves the component existing, and still found by GetComponent, until the frame has
    /// run, while DestroyImmediate takes effect inside the call. Code that runs between Destroy and
    /// the end of the frame can therefore still meet the component.
    /// </summary>
    [Fact]
    public void Removal_waits_for_phase_seven_unless_immediate()
    {
        var host = new TestHost();
        var obj = host.CreateScene().CreateObject("O");
        var later = obj.AddComponent<Probe>();
        var now = obj.AddComponent<Probe>();

        later.Destroy();
        now.DestroyImmediate();

        Assert.True(later.Exists);
        Assert.False(now.Exists);
        Assert.Same(later, obj.GetComponent<Probe>());
        host.RunFrame();
        Assert.False(later.Exists);
        Assert.Null(obj.GetComponent<Probe>());
    }

    [Fact]
    public void Objects_destroyed_together_leave_their_siblings_in_order()
    {
        var host = new TestHost();
        var scene = host.CreateScene();
        var parent = scene.CreateObject("Parent");
        // ToList makes the objects once. Left lazy, the query would create six new children each
        // time it was read.
        var children = Enumerable.Range(0, 6).Select(i => host.World.CreateObject($"C{i}", parent)).ToList();
        var roots = Enumerable.Range(0, 3).Select(i => scene.CreateObject($"R{i}")).ToList();

        children[1].Destroy();
        children[4].Destroy();
        // Destroying an object already waiting for removal has no further effect; if it were
        // removed twice, a sibling could go with it.
        children[4].Destroy();
        roots[1].Destroy();
        host.RunFrame();

        Assert.Equal(["C0", "C2", "C3", "C5"], parent.Children.Select(c => c.Name));
        Assert.Equal(["Parent", "R0", "R2"], scene.RootObjects.Select(o => o.Name));
        // C5 moves from index 5 to 3, as two siblings before it are gone.
        Assert.Equal(3, children[5].SiblingIndex);
    }

    /// <summary>
    /// No frame is run, so create, enable and disable all come from inside the SetActive calls.
    /// Start is absent because it waits for a frame, and the child, which was never switched off
    /// itself, follows its parent.
    /// </summary>
    [Fact]
    public void Behaviours_on_an_inactive_object_are_created_when_it_first_becomes_active()
    {
        var journal = Probe.Journal = new List<string>();
        var host = new TestHost();
        var parent = host.CreateScene().CreateObject("Parent");
        var child = host.World.CreateObject("Child", parent);
        parent.SetActive(false);
        child.AddComponent<Probe>();
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        parent.SetActive(false);

        Assert.Equal(["Child:create", "Child:enable", "Child:disable"], journal);
    }

    [Fact]
    public void Required_components_are_added_first()
    {
        var host = new TestHost();
        var obj = host.CreateScene().CreateObject("Bar");

        // Only NeedsProbe is asked for. Its Requires attribute brings the Probe, and the flag
        // shows that the Probe was there before OnCreate ran, not merely by the time AddComponent
        // returned.
        var bar = obj.AddComponent<NeedsProbe>();

        Assert.NotNull(obj.GetComponent<Probe>());
        Assert.True(bar.sawProbeAtCreate);
        // Adding a ProgressBar leaves the object with a UiRect as its transform.
        Assert.IsType<UiRect>(obj.AddComponent<ProgressBar>().Transform);
    }

    [Fact]
    public void World_positions_follow_the_parent_and_turns_about_a_point()
    {
        var host = new TestHost();
        var parent = host.CreateScene().CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 50, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = host.World.CreateObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(10, 0, 0);

        // The parent's scale applies to the child's offset: 100 + 2 × 10 = 120, and y stays at 50.
        AssertNear(new Vector3(120, 50, 0), child.Transform.Position);

        // The child is 20 to the right of the point, so a quarter turn puts it 20 along y, at
        // (100, 70). The child itself turns by the same 90 degrees.
        child.Transform.RotateAround(new Vector3(100, 50, 0), Vector3.UnitZ, 90);
        AssertNear(new Vector3(100, 70, 0), child.Transform.Position);
        Assert.Equal(90, Transform.AngleAboutZ(child.Transform.Rotation), 3);

        // Leaving the parent keeps the world position by default, so the local one must change to
        // make up for the parent's offset and scale. The child then counts as a root object of the
        // scene.
        child.SetParent(null);
        AssertNear(new Vector3(100, 70, 0), child.Transform.Position);
        Assert.Equal(1, host.World.Scenes.ActiveScene!.RootObjects.Count(o => o.Name == "Child"));
    }

    /// <summary>
    /// The changes are looked up by name because an attribute can hold a string but not a lambda. A
    /// key must match its InlineData text exactly, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Action<Probe>> EnabledChanges = new()
    {
        ["switched off"] = p => p.Enabled = false,
        ["switched off twice"] = p => { p.Enabled = false; p.Enabled = false; },
        ["switched off and on"] = p => { p.Enabled = false; p.Enabled = true; },
        ["switched on while on"] = p => p.Enabled = true,
        ["switched off while its object is inactive, the object then activated"] = p =>
        {
            // The disable hook comes from this call. Switching the behaviour off afterwards adds
            // no second one, and activating the object does not enable it again.
            p.SceneObject.SetActive(false);
            p.Enabled = false;
            p.SceneObject.SetActive(true);
        },
        ["switched off and on while its object is inactive, the object then activated"] = p =>
        {
            // Disable runs here and enable only at the last SetActive(true). The two changes of
            // Enabled in between run no hook, since the behaviour is not active either way.
            p.SceneObject.SetActive(false);
            p.Enabled = false;
            p.Enabled = true;
            p.SceneObject.SetActive(true);
        },
    };

    [Theory]
    // what is done to a started behaviour, then its hooks: those run inside the calls, then one frame's
    [InlineData("switched off", new[] { "P:disable" }, new string[0])]
    [InlineData("switched off twice", new[] { "P:disable" }, new string[0])]
    [InlineData("switched off and on", new[] { "P:disable", "P:enable" }, new[] { "P:fixed", "P:update", "P:repaint" })]
    [InlineData("switched on while on", new string[0], new[] { "P:fixed", "P:update", "P:repaint" })]
    [InlineData("switched off while its object is inactive, the object then activated", new[] { "P:disable" }, new string[0])]
    [InlineData("switched off and on while its object is inactive, the object then activated", new[] { "P:disable", "P:enable" }, new[] { "P:fixed", "P:update", "P:repaint" })]
    public void Setting_enabled_runs_the_enable_and_disable_hooks_inside_the_setter_and_the_frame_follows(string change, string[] inside, string[] frame)
    {
        var journal = Probe.Journal = new List<string>();
        var host = new TestHost();
        var probe = host.CreateScene().CreateObject("P").AddComponent<Probe>();
        // This frame gets the start hook over with, so the frame compared below holds only fixed,
        // update and repaint.
        host.RunFrame();
        journal.Clear();

        EnabledChanges[change](probe);
        Assert.Equal(inside, journal);
        // Cleared so that hooks run inside the setter and hooks run by the frame are compared
        // apart; a hook that came a frame late would show up in the wrong list.
        journal.Clear();
        host.RunFrame();

        Assert.Equal(frame, journal);
    }

    /// <summary>
    /// The three ways must end in the same tree, an inactive parent with one child P whose Probe is
    /// switched off, because the checks after the switch are shared.
    /// </summary>
    public enum Made { InCode, ByASceneFile, ByATemplate }

    [Theory]
    [InlineData(Made.InCode)]
    [InlineData(Made.ByASceneFile)]
    [InlineData(Made.ByATemplate)]
    public void A_switched_off_behaviour_is_created_with_its_object_but_not_enabled_started_or_updated_until_it_is_switched_on(Made how)
    {
        using var content = new ContentFolder()
            .With("S/Main.scene.yaml", "objects:\n  - name: Parent\n    active: false\n    children:\n      - name: P\n        components:\n          - Probe: { enabled: false }\n")
            .With("T/Off.template.yaml", "object:\n  name: P\n  components:\n    - Probe: { enabled: false }\n");
        var journal = Probe.Journal = new List<string>();
        var host = new TestHost(content.Root, [typeof(LifecycleTests).Assembly]);
        SceneObject parent;
        switch (how)
        {
            case Made.InCode:
                parent = host.CreateScene().CreateObject("Parent");
                // The parent is switched off before the Probe is added. On an active object
                // OnCreate runs inside AddComponent, before Enabled could be set to false.
                parent.SetActive(false);
                host.World.CreateObject("P", parent).AddComponent<Probe>().Enabled = false;
                break;
            case Made.ByASceneFile:
                host.LoadScene("Main");
                // The scene file has one root object, the inactive parent.
                parent = host.World.Scenes.Loaded[0].RootObjects[0];
                break;
            default:
                parent = host.CreateScene().CreateObject("Parent");
                parent.SetActive(false);
                // The template holds only P, so it is placed under a parent made in code and
                // already inactive.
                host.World.Instantiate(host.World.Assets.Load<Engine.Assets.Template>("T/Off.template.yaml", host.World.ComponentTypes), parent);
                break;
        }
        Assert.Empty(journal);

        parent.SetActive(true);
        // Activation creates the behaviour even though it is off, but two whole frames bring no
        // enable, start or update.
        host.Step(2);
        Assert.Equal(["P:create"], journal);

        // Enable runs in the setter; start comes with the next frame, before its first fixed and
        // update. The journal is not cleared, so the single create also shows that switching on
        // does not create it again.
        parent.GetChild(0).GetComponent<Probe>()!.Enabled = true;
        host.RunFrame();
        Assert.Equal(["P:create", "P:enable", "P:start", "P:fixed", "P:update", "P:repaint"], journal);
    }

    /// <summary>Counts the changes to its object's children, as a row layout is told of them.</summary>
    public sealed class ChildWatch : Component
    {
        public int changes;
        internal override void ChildrenChanged() => changes++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_moved_to_a_parent_in_another_scene_joins_its_children_and_scene_keeping_its_world_place_if_asked(bool keepWorldPosition)
    {
        var host = new TestHost();
        var from = host.CreateScene("From").CreateObject("From");
        from.Transform.LocalPosition = new Vector3(100, 50, 0);
        // With this quarter turn the child's local (10, 0, 0) points along world y and lands at
        // (100, 60, 0). A move that ignored the old parent's rotation would be noticed.
        from.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var to = host.CreateScene("To").CreateObject("To");
        to.Transform.LocalPosition = new Vector3(-20, 10, 0);
        to.Transform.LocalScale = new Vector3(2, 2, 1);
        host.World.CreateObject("Sibling", to);
        var child = host.World.CreateObject("Child", from);
        host.World.CreateObject("Stays", from);
        var grandchild = host.World.CreateObject("Grandchild", child);
        child.Transform.LocalPosition = new Vector3(10, 0, 0);
        grandchild.Transform.LocalPosition = new Vector3(0, 5, 0);
        var (fromWatch, toWatch) = (from.AddComponent<ChildWatch>(), to.AddComponent<ChildWatch>());
        // Read before the move, as both the position and the rotation depend on the parent.
        var (position, rotation, local) = (child.Transform.Position, child.Transform.Rotation, child.Transform.LocalPosition);

        child.SetParent(to, keepWorldPosition);

        Assert.Same(to, child.Parent);
        Assert.Equal(["Stays"], from.Children.Select(c => c.Name));
        Assert.Equal(["Sibling", "Child"], to.Children.Select(c => c.Name));
        Assert.Equal(1, child.SiblingIndex);
        // Each parent is told exactly once: the old one of the loss, the new one of the arrival.
        // The count for the new parent starts after Sibling was added.
        Assert.Equal((1, 1), (fromWatch.changes, toWatch.changes));
        Assert.Equal(("To", "To"), (child.Scene.Name, grandchild.Scene.Name));
        if (keepWorldPosition)
        {
            AssertNear(position, child.Transform.Position);
            // A quaternion and its negative are the same turn, so a dot product near -1 is
            // accepted as well as one near 1.
            Assert.True(Quaternion.Dot(rotation, child.Transform.Rotation) is > 0.9999f or < -0.9999f, "the world rotation should have stayed");
            AssertNear(new Vector3(60, 25, 0), child.Transform.LocalPosition);   // (100, 60) from (-20, 10), in units of 2
        }
        else
        {
            AssertNear(local, child.Transform.LocalPosition);
            // The local position is now read from the new parent: -20 + 2 × 10 = 0 and 10 + 2 × 0
            // = 10.
            AssertNear(new Vector3(0, 10, 0), child.Transform.Position);
        }
        // Its children come along, placed from it as before.
        Assert.Same(child, grandchild.Parent);
        AssertNear(new Vector3(0, 5, 0), grandchild.Transform.LocalPosition);

        // It belongs to its new scene: unloading the old one leaves it, unloading the new one takes it.
        host.World.Scenes.Unload("From");
        host.RunFrame();
        Assert.True(child.Exists);
        host.World.Scenes.Unload("To");
        host.RunFrame();
        // Both must be gone: the grandchild was never moved itself but belongs to the new scene
        // through its parent.
        Assert.False(child.Exists || grandchild.Exists);
    }

    [Theory]
    // where the child is (under an active or an inactive parent), where it goes, and the hooks that run in the call
    [InlineData("active", "inactive", new[] { "Child:disable", "Grandchild:disable" })]
    [InlineData("active", "active", new string[0])]
    [InlineData("active", "root", new string[0])]
    [InlineData("inactive, once active", "active", new[] { "Child:enable", "Grandchild:enable" })]
    [InlineData("inactive, never active", "active", new[] { "Child:create", "Child:enable", "Grandchild:create", "Grandchild:enable" })]
    [InlineData("inactive, never active", "root", new[] { "Child:create", "Child:enable", "Grandchild:create", "Grandchild:enable" })]
    [InlineData("inactive, never active", "inactive", new string[0])]
    public void A_moved_child_is_active_as_its_new_parent_is_and_its_behaviours_hear_of_it_in_the_call(string at, string to, string[] hooks)
    {
        var journal = Probe.Journal = new List<string>();
        var host = new TestHost();
        var scene = host.CreateScene();
        var (active, inactive) = (scene.CreateObject("Active"), scene.CreateObject("Inactive"));
        inactive.SetActive(false);
        // In the active rows the child starts under Active itself, so the row from active to
        // active sets the parent it already has, and no hook may run.
        var from = at == "active" ? active : scene.CreateObject("Old");
        // The order against AddComponent makes the case. Switched off here, the probes are never
        // created, and a later move must create them; switched off after they are added, they
        // already exist and are only enabled again.
        if (at == "inactive, never active") from.SetActive(false);
        var child = host.World.CreateObject("Child", from);
        var grandchild = host.World.CreateObject("Grandchild", child);
        var probe = child.AddComponent<Probe>();
        grandchild.AddComponent<Probe>();
        if (at == "inactive, once active") from.SetActive(false);
        host.RunFrame();
        // Only the rows that start active have a routine, as it needs an active and enabled
        // behaviour to run on.
        var routine = probe.IsActiveAndEnabled ? probe.StartRoutine(probe.NoteEachFrame("routine")) : null;
        // Drops the hooks of the setup and its frame, leaving only those of the move.
        journal.Clear();

        // "root" falls to the last arm: a null parent makes the child a root object, which has no
        // parent to hold it inactive.
        child.SetParent(to switch { "active" => active, "inactive" => inactive, _ => null });

        Assert.Equal(hooks, journal);
        var nowActive = to != "inactive";
        // The child's own flag stays true in every row; only its activity in the hierarchy follows
        // the new parent, down to the grandchild.
        Assert.Equal((true, nowActive, nowActive), (child.ActiveSelf, child.ActiveInHierarchy, grandchild.ActiveInHierarchy));
        // A routine ends when its behaviour becomes inactive and goes on through a move that keeps
        // it active.
        if (routine is not null) Assert.Equal(!nowActive, routine.IsFinished);
        journal.Clear();
        host.RunFrame();
        Assert.Equal((nowActive, nowActive), (journal.Contains("Child:update"), journal.Contains("Grandchild:update")));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 3f)]
    public void Random_ranges_include_both_ends(float min, float max)
    {
        // A fixed seed keeps the draws the same from run to run.
        var random = new Diagnostics.RandomNumbers(7);
        var draws = Enumerable.Range(0, 200_000).Select(_ => random.Range(min, max)).ToList();
        Assert.All(draws, d => Assert.InRange(d, min, max));
        // Even this many draws may never hit an end exactly, so the ends are checked through the
        // step they come from: step 0 must give min and LastStep max, with no rounding past
        // either.
        Assert.Equal(min, Diagnostics.RandomNumbers.FromStep(0, min, max));
        Assert.Equal(max, Diagnostics.RandomNumbers.FromStep(Diagnostics.RandomNumbers.LastStep, min, max));
    }

    /// <summary>
    /// Compares by distance because turns and scales leave small float errors; the message gives
    /// both points.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, found {actual}");

    /// <summary>
    /// Used by the test of required components. It records what OnCreate could see, which cannot be
    /// told from outside once AddComponent has returned.
    /// </summary>
    [Requires(typeof(Probe))]
    public sealed class NeedsProbe : Behaviour
    {
        public bool sawProbeAtCreate;
        protected override void OnCreate() => sawProbeAtCreate = GetComponent<Probe>() is not null;
    }
}
