namespace Engine.Scenes;

/// <summary>
/// The scene files the app ships, by scene name. A scene's name is its file name without
/// ".scene.yaml"; names are unique across the content root.
/// </summary>
public sealed class SceneRegistry
{
    public const string Extension = ".scene.yaml";

    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    /// <summary>Finds every scene file under the content root; two files with one name are an error.</summary>
    public static SceneRegistry Scan(string contentRoot)
    {
        var registry = new SceneRegistry();
        if (!Directory.Exists(contentRoot)) return registry;
        foreach (var path in Directory.EnumerateFiles(contentRoot, "*" + Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            registry.Add(Path.GetFileName(path)[..^Extension.Length], Path.GetRelativePath(contentRoot, path).Replace('\\', '/'));
        return registry;
    }

    /// <summary>Registers a scene file (relative to the content root) under a name.</summary>
    public void Add(string name, string file)
    {
        if (_files.TryGetValue(name, out var existing))
            throw new InvalidOperationException($"two scene files are named '{name}': {existing} and {file}");
        _files[name] = file;
    }

    public bool TryGetFile(string name, out string file) => _files.TryGetValue(name, out file!);

    public IReadOnlyCollection<string> Names => _files.Keys;
}
