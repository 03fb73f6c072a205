using System.Numerics;
using Engine.Objects;

namespace Engine.Physics2D;

/// <summary>
/// The world's colliders and the pairs that touched at the last fixed step. At the end of every fixed
/// step (phase 3, after the behaviours' fixed updates) it places each live collider in world space,
/// tests every pair that could report, and raises exits for pairs that stopped touching, then enters
/// for pairs that began, each in the order the pairs were found. Steady steps allocate nothing.
/// </summary>
internal sealed class TriggerContacts(World world)
{
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Placed> _placed = new();
    private Vector2[] _points = new Vector2[64];

    // The pairs touching at the last step and those found in this one, as sets to look up and as
    // lists in the order found; each step the two swap roles.
    private HashSet<ContactPair> _touching = new();
    private HashSet<ContactPair> _found = new();
    private List<ContactPair> _touchingOrder = new();
    private List<ContactPair> _foundOrder = new();
    private readonly List<ContactPair> _ended = new();
    private readonly List<ContactPair> _begun = new();

    public void Add(Collider2D collider) => _colliders.Add(collider);

    /// <summary>Phase 3, at the end of each fixed step.</summary>
    public void Step()
    {
        PlaceColliders();
        FindPairs();

        _ended.Clear();
        foreach (var pair in _touchingOrder)
            if (!_found.Contains(pair)) _ended.Add(pair);
        _begun.Clear();
        foreach (var pair in _foundOrder)
            if (!_touching.Contains(pair)) _begun.Add(pair);

        (_touching, _found) = (_found, _touching);
        (_touchingOrder, _foundOrder) = (_foundOrder, _touchingOrder);
        _found.Clear();
        _foundOrder.Clear();

        // Calls come after the state is settled, so a handler that switches a collider off or moves
        // an object is seen at the next step, never halfway through this one.
        foreach (var pair in _ended)
        {
            Tell(pair.A, pair.B, enter: false);
            Tell(pair.B, pair.A, enter: false);
        }
        foreach (var pair in _begun)
        {
            Tell(pair.A, pair.B, enter: true);
            Tell(pair.B, pair.A, enter: true);
        }
        _ended.Clear();
        _begun.Clear();
    }

    private void PlaceColliders()
    {
        _placed.Clear();
        var used = 0;
        var hasDestroyed = false;
        foreach (var collider in _colliders)
        {
            if (!collider.Exists)
            {
                hasDestroyed = true;
                continue;
            }
            if (!collider.IsActiveAndEnabled || !collider.SceneObject.Scene.IsLoaded) continue;
            var body = collider.AttachedRigidbody;
            if (body is { Simulated: false }) continue;
            var count = collider.PointCount;
            if (count == 0) continue;
            if (used + count > _points.Length) Array.Resize(ref _points, Math.Max(used + count, _points.Length * 2));

            var points = _points.AsSpan(used, count);
            collider.WriteWorldPoints(points, collider.WorldPlacement());
            var min = points[0];
            var max = points[0];
            for (var i = 1; i < points.Length; i++)
            {
                min = Vector2.Min(min, points[i]);
                max = Vector2.Max(max, points[i]);
            }
            var moving = body is { BodyType: not RigidbodyType2D.Static };
            _placed.Add(new Placed(collider, body, used, count, min, max, moving));
            used += count;
        }
        // Destroyed colliders leave in one sweep; their pairs end below because they are no longer found.
        if (hasDestroyed) _colliders.RemoveAll(static c => !c.Exists);
    }

    // Every pair, with a bounds check before the shapes: the app has a handful of colliders a scene,
    // which a finer broad phase would not repay.
    private void FindPairs()
    {
        var placed = _placed;
        for (var i = 0; i < placed.Count; i++)
        {
            var a = placed[i];
            for (var j = i + 1; j < placed.Count; j++)
            {
                var b = placed[j];
                if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) continue;
                if (!a.Moving && !b.Moving) continue;
                // Two shapes of one object, or of one body, move together and never meet.
                if (a.Collider.SceneObject == b.Collider.SceneObject) continue;
                if (a.Body is not null && a.Body == b.Body) continue;
                if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y) continue;
                if (!Overlap.Shapes(_points.AsSpan(a.Start, a.Count), a.Collider.IsChain,
                                    _points.AsSpan(b.Start, b.Count), b.Collider.IsChain)) continue;
                // Colliders keep their order in the list, so a pair is always written the same way round.
                var pair = new ContactPair(a.Collider, b.Collider);
                if (_found.Add(pair)) _foundOrder.Add(pair);
            }
        }
    }

    /// <summary>
    /// Tells the handlers on the collider's object, each through the guarded call, even when the
    /// collider itself has just been switched off or removed. A destroyed or inactive object hears
    /// nothing; its partner still hears of the contact's end.
    /// </summary>
    private void Tell(Collider2D self, Collider2D other, bool enter)
    {
        var obj = self.SceneObject;
        if (!obj.Exists || !obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Exists || c is EnableableComponent { Enabled: false }) continue;
            if (!obj.ActiveInHierarchy) return;
            try
            {
                if (enter && c is ITriggerEnter2DHandler entering) entering.OnTriggerEnter2D(other);
                else if (!enter && c is ITriggerExit2DHandler leaving) leaving.OnTriggerExit2D(other);
            }
            catch (Exception e)
            {
                world.ReportError($"{c.GetType().Name} on '{obj.Name}' failed on trigger {(enter ? "enter" : "exit")} with '{other.SceneObject.Name}'", e);
            }
        }
    }

    private readonly record struct Placed(Collider2D Collider, Rigidbody2D? Body, int Start, int Count,
                                          Vector2 Min, Vector2 Max, bool Moving);

    /// <summary>Two colliders, always in list order; compared by reference.</summary>
    private readonly struct ContactPair(Collider2D a, Collider2D b) : IEquatable<ContactPair>
    {
        public Collider2D A { get; } = a;
        public Collider2D B { get; } = b;

        public bool Equals(ContactPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
        public override bool Equals(object? obj) => obj is ContactPair other && Equals(other);
        public override int GetHashCode() => HashCode.Combine(
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(A),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(B));
    }
}
