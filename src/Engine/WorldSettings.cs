using System.Reflection;

namespace Engine;

/// <summary>How a world is set up: where its content lives, what it logs and which code it knows.</summary>
public sealed class WorldSettings
{
    /// <summary>The folder that scene files, templates and asset paths are relative to.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Where diagnostics go; null keeps the log quiet.</summary>
    public TextWriter? Diagnostics { get; init; }

    /// <summary>Where errors go; the process's standard error when null.</summary>
    public TextWriter? Errors { get; init; }

    /// <summary>Assemblies whose component types scene files may name (the engine's own always count).</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    /// <summary>Rethrow failures of hooks and routines instead of logging them (tests want to see them).</summary>
    public bool RethrowErrors { get; init; }

    /// <summary>Read scene files on a worker thread (true in the app; tests may read them inline).</summary>
    public bool LoadInBackground { get; init; } = true;

    /// <summary>Seed for the world's random numbers; null for a fresh seed each run.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>
    /// Values the app's behaviours may read by name (the privacy page's address, for one), given
    /// on the command line or in the environment; a missing name means the scene's own value.
    /// </summary>
    public IReadOnlyDictionary<string, string> AppSettings { get; init; } = new Dictionary<string, string>();

    /// <summary>Tags that scene objects may carry, beyond "Untagged".</summary>
    public IReadOnlyList<string> Tags { get; init; } = [];
}
