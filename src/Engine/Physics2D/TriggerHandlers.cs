namespace Engine.Physics2D;

// Components that implement these, on a collider's own object, are told of that collider's trigger
// contacts at the end of a fixed step (phase 3), while they are enabled and the object is active.
// Each call is guarded: a failure is logged and the other calls go on.

/// <summary>The collider on this object began to touch <paramref name="other"/> in this fixed step.</summary>
public interface ITriggerEnter2DHandler { void OnTriggerEnter2D(Collider2D other); }

/// <summary>
/// The collider on this object stopped touching <paramref name="other"/>: they came apart, or one of
/// them was switched off, destroyed, lost its simulated body or had its object deactivated.
/// <paramref name="other"/> may have been destroyed already: ask its <c>Exists</c> before using its object.
/// </summary>
public interface ITriggerExit2DHandler { void OnTriggerExit2D(Collider2D other); }
