/*
 * Checks on a TestHost world how objects and components come and go: when Destroy takes effect,
 * which siblings remain and in what order, when behaviours get their create hook, and how world
 * placement follows a parent. Each test builds its own host and scene, and runs a frame only where
 * the effect is deferred. Probe serves as a component to look for or records hooks in a journal,
 * while the nested NeedsProbe shows that a required component is there in time. The last theory
 * stands apart and checks the ends of random ranges.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Objects;
using Engine.Ui;

namespace Engine.Tests.Objects;

public class LifecycleTests
{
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
        // The lookup still returns the component awaiting removal; Destroy takes effect only
        // within RunFrame below.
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
        var children = Enumerable.Range(0, 6).Select(i => host.World.CreateObject($"C{i}", parent)).ToList();
        var roots = Enumerable.Range(0, 3).Select(i => scene.CreateObject($"R{i}")).ToList();

        children[1].Destroy();
        children[4].Destroy();
        // Destroying the same object twice must count once, or a sibling could be removed in its
        // place.
        children[4].Destroy();
        roots[1].Destroy();
        host.RunFrame();

        Assert.Equal(["C0", "C2", "C3", "C5"], parent.Children.Select(c => c.Name));
        Assert.Equal(["Parent", "R0", "R2"], scene.RootObjects.Select(o => o.Name));
        // C5 began at index 5; with C1 and C4 gone from before it, its index closes up to 3.
        Assert.Equal(3, children[5].SiblingIndex);
    }

    [Fact]
    public void Behaviours_on_an_inactive_object_are_created_when_it_first_becomes_active()
    {
        // Set before AddComponent, because a Probe copies the static journal when it is
        // constructed.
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

        // No frame is run, so these hooks come from within SetActive itself, and no start is
        // noted.
        Assert.Equal(["Child:create", "Child:enable", "Child:disable"], journal);
    }

    [Fact]
    public void Required_components_are_added_first()
    {
        var host = new TestHost();
        var obj = host.CreateScene().CreateObject("Bar");

        var bar = obj.AddComponent<NeedsProbe>();

        Assert.NotNull(obj.GetComponent<Probe>());
        Assert.True(bar.sawProbeAtCreate);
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

        // The parent's scale stretches the local offset before its position is added: 100 + 2 × 10
        // = 120.
        AssertNear(new Vector3(120, 50, 0), child.Transform.Position);

        // The child lies 20 to the right of this point, so a quarter turn puts it 20 above, at y
        // 70.
        child.Transform.RotateAround(new Vector3(100, 50, 0), Vector3.UnitZ, 90);
        AssertNear(new Vector3(100, 70, 0), child.Transform.Position);
        Assert.Equal(90, Transform.AngleAboutZ(child.Transform.Rotation), 3);

        child.SetParent(null);
        AssertNear(new Vector3(100, 70, 0), child.Transform.Position);
        Assert.Equal(1, host.World.Scenes.ActiveScene!.RootObjects.Count(o => o.Name == "Child"));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 3f)]
    public void Random_ranges_include_both_ends(float min, float max)
    {
        var random = new Diagnostics.RandomNumbers(7);
        var draws = Enumerable.Range(0, 200_000).Select(_ => random.Range(min, max)).ToList();
        Assert.All(draws, d => Assert.InRange(d, min, max));
        // Random draws may miss the exact ends, so the mapping from step to value is tested at its
        // first and last step.
        Assert.Equal(min, Diagnostics.RandomNumbers.FromStep(0, min, max));
        Assert.Equal(max, Diagnostics.RandomNumbers.FromStep(Diagnostics.RandomNumbers.LastStep, min, max));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, found {actual}");

    [Requires(typeof(Probe))]
    public sealed class NeedsProbe : Behaviour
    {
        public bool sawProbeAtCreate;
        protected override void OnCreate() => sawProbeAtCreate = GetComponent<Probe>() is not null;
    }
}
