namespace App;

/// <summary>What the executable needs to know to start the app: where it begins and what it declares.</summary>
public static class AppManifest
{
    /// <summary>The scene the app opens first; it hands over to the loader.</summary>
    public const string EntryScene = "Inicio";

    /// <summary>
    /// The entry scene's sky, which the window shows from its first moment until the scenes draw
    /// (Cenas/Inicio/Inicio.scene.yaml paints the same colour, and a test holds the two together).
    /// </summary>
    public static readonly Engine.Color EntryColor = new(0x8f, 0xd3, 0xff);

    /// <summary>The tags scene objects may carry.</summary>
    public static readonly IReadOnlyList<string> Tags = ["PainterLayer"];

    /// <summary>The assembly holding the app's behaviours, which scene files name.</summary>
    public static System.Reflection.Assembly Assembly => typeof(AppManifest).Assembly;
}
