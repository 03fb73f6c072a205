using System.Globalization;
using Engine.Assets;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Engine.Serialization;

/// <summary>
/// A YAML content file opened for reading, with the checks its readers share. Every problem is a
/// <see cref="SceneFileException"/> naming the file, the line and what was expected.
/// </summary>
internal sealed class YamlFile
{
    private YamlFile(string file, YamlMappingNode root)
    {
        File = file;
        Root = root;
    }

    /// <summary>The path relative to the content root, as messages name it.</summary>
    public string File { get; }

    public YamlMappingNode Root { get; }

    /// <summary>Reads and parses a file whose top is a mapping; <paramref name="expected"/> says what that mapping holds.</summary>
    public static YamlFile Open(string file, AssetStore assets, string expected)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(assets.FullPath(file));
        }
        catch (IOException e)
        {
            throw new SceneFileException(file, 0, $"cannot be read: {e.Message}", e);
        }
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            throw new SceneFileException(file, (int)e.Start.Line, $"is not valid YAML: {e.Message}", e);
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode mapping)
            throw new SceneFileException(file, 1, $"expects a mapping with {expected}");
        return new YamlFile(file, mapping);
    }

    /// <summary>A mapping whose keys are all among <paramref name="keys"/>.</summary>
    public YamlMappingNode Mapping(YamlNode node, string what, string[] keys)
    {
        var map = node as YamlMappingNode ?? throw Error(node, $"expects {what}, found {Found(node)}");
        foreach (var key in map.Children.Keys)
            if (key is not YamlScalarNode { Value: { } k } || !keys.Contains(k))
                throw Error(key, $"unknown key '{(key as YamlScalarNode)?.Value}'; expected one of {string.Join(", ", keys)}");
        return map;
    }

    public static YamlNode? Optional(YamlMappingNode map, string key)
    {
        foreach (var (k, value) in map.Children)
            if (k is YamlScalarNode { Value: { } name } && name == key) return value;
        return null;
    }

    public YamlNode Required(YamlMappingNode map, string key, string what) =>
        Optional(map, key) ?? throw Error(map, $"expects '{key}:' ({what})");

    /// <summary>A scalar's text, empty text allowed only when <paramref name="allowEmpty"/>.</summary>
    public string Text(YamlNode node, string what, bool allowEmpty = false) => node switch
    {
        YamlScalarNode { Value: { Length: > 0 } v } => v,
        YamlScalarNode { Value: "" or null } when allowEmpty => "",
        _ => throw Error(node, $"expects {what}, found {Found(node)}"),
    };

    public float Number(YamlNode node, string what) =>
        node is YamlScalarNode { Value: { } t } && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f
            : throw Error(node, $"expects {what} (a number), found {Found(node)}");

    public bool Flag(YamlNode node, string what) => node switch
    {
        YamlScalarNode { Value: "true" } => true,
        YamlScalarNode { Value: "false" } => false,
        _ => throw Error(node, $"expects {what} (true or false), found {Found(node)}"),
    };

    public IList<YamlNode> Sequence(YamlNode node, string what) =>
        node is YamlSequenceNode seq ? seq.Children : throw Error(node, $"expects {what}, found {Found(node)}");

    public static int Line(YamlNode node) => (int)node.Start.Line;

    public SceneFileException Error(YamlNode node, string problem) => new(File, Line(node), problem);

    private static string Found(YamlNode node) => node switch
    {
        YamlScalarNode { Value: { Length: > 0 } v } => $"\"{v}\"",
        YamlScalarNode => "nothing",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "nothing",
    };
}
