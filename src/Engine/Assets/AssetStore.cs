using System.Collections.Concurrent;
using Engine.Motion;
using Engine.Objects;
using Engine.Platform;
using Engine.Serialization;

namespace Engine.Assets;

/// <summary>
/// Loads assets by path under the content root, once each; safe to call from the loading threads.
/// Paths use "/" and may not leave the content root.
/// </summary>
public sealed class AssetStore
{
    private readonly ConcurrentDictionary<(string, Type), Lazy<EngineObject>> _cache = new();
    private readonly IImageDecoder _images;

    internal AssetStore(string contentRoot, IImageDecoder images)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        _images = images;
    }

    public string ContentRoot { get; }

    /// <summary>Types an asset field may have; scene files load them with <c>!asset path</c>.</summary>
    public static bool IsAssetType(Type type) =>
        type == typeof(Sprite) || type == typeof(TextAsset) || type == typeof(Template)
        || type == typeof(AnimationClip) || type == typeof(AnimatorController);

    /// <summary>The full path of a content file, refusing paths that lead outside the content root.</summary>
    public string FullPath(string path)
    {
        var full = Path.GetFullPath(Path.Combine(ContentRoot, path));
        var root = ContentRoot.EndsWith(Path.DirectorySeparatorChar) ? ContentRoot : ContentRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new FileNotFoundException($"asset path '{path}' leads outside the content folder");
        return full;
    }

    public T Load<T>(string path, ComponentTypes types) where T : EngineObject => (T)Load(typeof(T), path, types);

    /// <exception cref="FileNotFoundException">no such file under the content root</exception>
    /// <exception cref="InvalidDataException">the file is not a readable asset of that type</exception>
    public EngineObject Load(Type type, string path, ComponentTypes types)
    {
        var lazy = _cache.GetOrAdd((path, type), key => new Lazy<EngineObject>(() => Read(key.Item2, key.Item1, types)));
        try
        {
            return lazy.Value;
        }
        catch
        {
            // A failed read is not remembered: the file may be fixed and loaded again.
            _cache.TryRemove(new KeyValuePair<(string, Type), Lazy<EngineObject>>((path, type), lazy));
            throw;
        }
    }

    private EngineObject Read(Type type, string path, ComponentTypes types)
    {
        var full = FullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"asset '{path}' not found", path);
        if (type == typeof(Sprite))
        {
            var image = _images.Decode(full);
            return new Sprite(path, image.Width, image.Height, image.Rgba);
        }
        if (type == typeof(TextAsset)) return new TextAsset(path, File.ReadAllText(full));
        if (type == typeof(Template)) return SceneFileReader.ReadTemplate(path, this, types);
        if (type == typeof(AnimationClip)) return AnimationFileReader.ReadClip(path, this);
        if (type == typeof(AnimatorController)) return AnimationFileReader.ReadController(path, this, types);
        throw new InvalidDataException($"'{path}': {type.Name} is not an asset type");
    }
}
