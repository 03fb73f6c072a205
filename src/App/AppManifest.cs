namespace App;

/// <summary>What the executable needs to know to start the app: where it begins and what it declares.</summary>
public static class AppManifest
{
    /// <summary>The scene the app opens first; it hands over to the loader.</summary>
    public const string EntryScene = "Inicio";

    /// <summary>The tags scene objects may carry.</summary>
    public static readonly IReadOnlyList<string> Tags = ["PainterLayer"];

    /// <summary>The assembly holding the app's behaviours, which scene files name.</summary>
    public static System.Reflection.Assembly Assembly => typeof(AppManifest).Assembly;
}
