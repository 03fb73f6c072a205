namespace Engine.Objects;

/// <summary>
/// The root of every engine object: scene objects, components and assets. A destroyed object
/// stays reachable through old references but reports that it no longer exists.
/// </summary>
public abstract class EngineObject
{
    private bool _destroyed;

    /// <summary>The object's name; for scene objects the name used in reference paths.</summary>
    public string Name { get; set; } = "";

    /// <summary>False once the object's destruction has taken effect (phase 7, or at once).</summary>
    public bool Exists => !_destroyed;

    /// <summary>True for a reference that is set and whose object still exists.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj._destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
