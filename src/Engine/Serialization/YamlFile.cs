using System.Globalization;
using Engine.Assets;

namespace Engine.Serialization;

/// <summary>
/// A YAML content file opened for reading, with the checks its readers share. Every problem is a
/// <see cref="SceneFileException"/> naming the file, the line and what was expected.
/// </summary>
internal sealed class YamlFile
{
    private YamlFile(string file, YamlNode root)
    {
        File = file;
        Root = root;
    }

    /// <summary>The path relative to the content root, as messages name it.</summary>
    public string File { get; }

    public YamlNode Root { get; }

    /// <summary>Reads and parses a file whose top is a mapping; <paramref name="expected"/> says what that mapping holds.</summary>
    public static YamlFile Open(string file, AssetStore assets, string expected)
    {
        YamlTree tree;
        try
        {
            // Parsed as it is read, as File.ReadAllText would decode it, without the whole text as one string.
            using var text = new StreamReader(assets.FullPath(file), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            tree = YamlTree.Read(file, text, text.BaseStream.Length);
        }
        catch (IOException e)
        {
            throw new SceneFileException(file, 0, $"cannot be read: {e.Message}", e);
        }
        if (tree.Root is not { IsMapping: true } mapping)
            throw new SceneFileException(file, 1, $"expects a mapping with {expected}");
        return new YamlFile(file, mapping);
    }

    /// <summary>A mapping whose keys are all among <paramref name="keys"/>.</summary>
    public YamlNode Mapping(YamlNode node, string what, string[] keys)
    {
        if (!node.IsMapping) throw Error(node, $"expects {what}, found {Found(node)}");
        foreach (var (key, _) in node.Entries)
            if (!key.IsScalar || !IsAmong(key, keys))
                throw Error(key, $"unknown key '{key.Text}'; expected one of {string.Join(", ", keys)}");
        return node;
    }

    /// <summary>Whether a scalar is one of the words; no string is made for it.</summary>
    public static bool IsAmong(YamlNode scalar, string[] words)
    {
        foreach (var word in words)
            if (scalar.Is(word)) return true;
        return false;
    }

    public static YamlNode? Optional(YamlNode map, string key) => map.Get(key);

    public YamlNode Required(YamlNode map, string key, string what) =>
        map.Get(key) ?? throw Error(map, $"expects '{key}:' ({what})");

    /// <summary>A scalar's text, empty text allowed only when <paramref name="allowEmpty"/>.</summary>
    public string Text(YamlNode node, string what, bool allowEmpty = false) => node switch
    {
        { IsScalar: true, Span.Length: > 0 } => node.Text!,
        { IsScalar: true } when allowEmpty => "",
        _ => throw Error(node, $"expects {what}, found {Found(node)}"),
    };

    public float Number(YamlNode node, string what) =>
        node.IsScalar && float.TryParse(node.Span, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f
            : throw Error(node, $"expects {what} (a number), found {Found(node)}");

    public bool Flag(YamlNode node, string what) =>
        node.Is("true") ? true
        : node.Is("false") ? false
        : throw Error(node, $"expects {what} (true or false), found {Found(node)}");

    /// <summary>A list's items, in order.</summary>
    public YamlNode[] Sequence(YamlNode node, string what) =>
        node.IsSequence ? [.. node.Children] : throw Error(node, $"expects {what}, found {Found(node)}");

    public static int Line(YamlNode node) => node.Line;

    public SceneFileException Error(YamlNode node, string problem) => new(File, node.Line, problem);

    private static string Found(YamlNode node) => node.Kind switch
    {
        YamlKind.Scalar when node.Span.Length > 0 => $"\"{node.Text}\"",
        YamlKind.Scalar => "nothing",
        YamlKind.Sequence => "a list",
        YamlKind.Mapping => "a mapping",
        _ => "nothing",
    };
}
