using System.Globalization;
using System.Text;

namespace EngineBench;

/// <summary>
/// Writes the benchmark's content folder: one picture and, per size and behaviour type, a real
/// scene file in the engine's YAML form, the way a developer would write it by hand.
/// </summary>
public static class BenchContent
{
    public const string SpritePath = "Media/Tile.svg";
    public const string EmptyScene = "Empty";

    /// <summary>The scene name of a generated scene: the behaviour type's name and the count.</summary>
    public static string SceneName(Type behaviour, int count, ReferenceLayout layout = ReferenceLayout.Shared) =>
        layout == ReferenceLayout.Shared ? $"{behaviour.Name}{count}" : $"{behaviour.Name}{count}-{layout}";

    /// <summary>Pictures on the canvas of a scene with this many behaviours (a tenth of them, at least 8, unless each may have its own).</summary>
    public static int Pictures(int behaviours, ReferenceLayout layout = ReferenceLayout.Shared) =>
        layout == ReferenceLayout.Shared ? Math.Max(8, behaviours / 10) : behaviours;

    /// <summary>Labels on the canvas of a scene with this many behaviours (one per 40, at least 4).</summary>
    public static int Labels(int behaviours) => Math.Max(4, behaviours / 40);

    /// <summary>Writes the picture and the empty scene that replaces a measured one when it is unloaded.</summary>
    public static void WriteCommon(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "Media"));
        File.WriteAllText(Path.Combine(root, SpritePath),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" height=\"64\"><rect width=\"64\" height=\"64\" rx=\"12\" fill=\"#ffcc33\"/></svg>\n");
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.WriteAllText(ScenePath(root, EmptyScene), "# Replaces a measured scene, so its unloading can be timed.\nobjects:\n  - name: Nothing\n");
    }

    /// <summary>
    /// Writes a scene with the given number of behaviours of the type; returns the file's size in
    /// bytes. Each behaviour references a picture of the canvas, as the layout says.
    /// </summary>
    public static long WriteScene(string root, Type behaviour, int count, ReferenceLayout layout = ReferenceLayout.Shared)
    {
        var pictures = Pictures(count, layout);
        var labels = Labels(count);
        var yaml = new StringBuilder(256 * count + 4096);
        void Line(FormattableString text) => yaml.Append(text.ToString(CultureInfo.InvariantCulture)).Append('\n');

        Line($"# Made by bench/Engine: {count} behaviours ({behaviour.Name}), each updating and running a routine,");
        Line($"# and a canvas with a background, {pictures} pictures (plain, whole, sliced, partly filled) and {labels} labels.");
        Line($"objects:");
        Line($"  - name: Canvas");
        Line($"    rect: {{}}");
        Line($"    components:");
        Line($"      - Canvas: {{ referenceResolution: [1334, 750] }}");
        Line($"    children:");
        Line($"      - name: Background");
        Line($"        rect: {{ anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }}");
        Line($"        components:");
        Line($"          - Image: {{ sprite: !asset \"{SpritePath}\", color: \"#dfe9ff\" }}");
        Line($"      - name: Pictures");
        Line($"        rect: {{ anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }}");
        Line($"        children:");
        for (var i = 0; i < pictures; i++)
        {
            var (x, y) = Spot(i);
            Line($"          - name: Picture{i}");
            Line($"            rect: {{ anchorMin: [{x:0.##}, {y:0.##}], anchorMax: [{x:0.##}, {y:0.##}], sizeDelta: [48, 48] }}");
            Line($"            components:");
            // Half are plain colour, half pictures; of the pictures, some are drawn sliced (nine
            // parts) and some partly filled: every way an image draws.
            if (i % 2 == 1) Line($"              - Image: {{ color: \"#{(i * 2654435761u) & 0xffffff:x6}\" }}");
            else if (i % 8 == 0) Line($"              - Image: {{ sprite: !asset \"{SpritePath}\", border: [12, 12, 12, 12] }}");
            else if (i % 8 == 2) Line($"              - Image: {{ sprite: !asset \"{SpritePath}\", fillAmount: 0.6 }}");
            else Line($"              - Image: {{ sprite: !asset \"{SpritePath}\" }}");
        }
        Line($"      - name: Labels");
        Line($"        rect: {{ anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }}");
        Line($"        children:");
        for (var i = 0; i < labels; i++)
        {
            var (x, y) = Spot(i + 7919);
            // Every fourth label has two lines, and so two draws of text and two of its shadow.
            var text = i % 4 == 0 ? $"Label {i}\\nsecond line" : $"Label {i}";
            Line($"          - name: Label{i}");
            Line($"            rect: {{ anchorMin: [{x:0.##}, {y:0.##}], anchorMax: [{x:0.##}, {y:0.##}], sizeDelta: [240, 60] }}");
            Line($"            components:");
            Line($"              - Label: {{ text: \"{text}\", fontSize: 28, color: \"#333333\", shadow: \"#ffffff99\" }}");
        }
        Line($"  - name: Actors");
        Line($"    children:");
        for (var i = 0; i < count; i++)
        {
            var (x, y) = Spot(i + 104729);
            Line($"      - name: Actor{i}");
            Line($"        position: [{x * 1334:0.#}, {y * 750:0.#}, 0]");
            Line($"        components:");
            Line($"          - {behaviour.Name}: {{ speed: {0.5 + i % 7 * 0.25:0.##}, target: !ref Canvas/Pictures/Picture{Target(i, pictures, layout)} }}");
        }

        var path = ScenePath(root, SceneName(behaviour, count, layout));
        File.WriteAllText(path, yaml.ToString());
        return new FileInfo(path).Length;
    }

    public static string ScenePath(string root, string name) => Path.Combine(root, "Scenes", name + ".scene.yaml");

    private static int Target(int behaviour, int pictures, ReferenceLayout layout) => layout switch
    {
        ReferenceLayout.AllToFirst => 0,
        _ => behaviour % pictures,
    };

    // Scattered but repeatable places on the canvas, as anchor fractions.
    private static (double X, double Y) Spot(int i) =>
        (0.05 + (i * 37 % 91) / 100.0, 0.05 + (i * 53 % 89) / 100.0);
}
