using System.Collections.Concurrent;
using Engine.Media;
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
    private readonly IAudio _audio;
    private readonly Media.Video.IVideoDecoder _video;
    private readonly ComponentTypes _types;

    internal AssetStore(string contentRoot, IImageDecoder images, IAudio audio, Media.Video.IVideoDecoder video, ComponentTypes types)
    {
        _video = video;
        ContentRoot = Path.GetFullPath(contentRoot);
        _images = images;
        _audio = audio;
        _types = types;
    }

    /// <summary>The folder under the content root that holds the resources loaded by name.</summary>
    public const string BuiltInFolder = "Resources";

    /// <summary>
    /// A resource by name, without its folder or extension: <c>LoadBuiltIn&lt;AudioClip&gt;("Success")</c>
    /// reads Resources/Success.ogg (or .wav). Loaded once, like any asset; any thread.
    /// </summary>
    /// <exception cref="FileNotFoundException">no file of that name and kind in the resources folder</exception>
    public T LoadBuiltIn<T>(string name) where T : EngineObject
    {
        string[] extensions = typeof(T) == typeof(AudioClip) ? [".ogg", ".wav"]
            : typeof(T) == typeof(Sprite) ? [".svg", ".png", ".jpg"]
            : typeof(T) == typeof(TextAsset) ? [".txt"]
            : throw new ArgumentException($"{typeof(T).Name} is no kind of built-in resource");
        foreach (var extension in extensions)
        {
            var path = $"{BuiltInFolder}/{name}{extension}";
            if (File.Exists(FullPath(path))) return Load<T>(path, _types);
        }
        throw new FileNotFoundException($"built-in resource '{name}' not found: no {string.Join(" or ", extensions.Select(e => $"{BuiltInFolder}/{name}{e}"))} under the content folder");
    }

    public string ContentRoot { get; }

    /// <summary>Types an asset field may have; scene files load them with <c>!asset path</c>.</summary>
    public static bool IsAssetType(Type type) =>
        type == typeof(Sprite) || type == typeof(Texture) || type == typeof(TextAsset) || type == typeof(Template)
        || type == typeof(AnimationClip) || type == typeof(AnimatorController) || type == typeof(AudioClip)
        || type == typeof(Media.Video.VideoClip) || type == typeof(Rendering.RenderTexture)
        || typeof(DataAsset).IsAssignableFrom(type);

    /// <summary>The full path of a content file, refusing paths that lead outside the content root.</summary>
    public string FullPath(string path)
    {
        var full = Path.GetFullPath(Path.Combine(ContentRoot, path));
        var root = ContentRoot.EndsWith(Path.DirectorySeparatorChar) ? ContentRoot : ContentRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new FileNotFoundException($"asset path '{path}' leads outside the content folder");
        return full;
    }

    /// <summary>
    /// A video outside the content root, by its full path (a family's own song): a new clip each
    /// call, kept by nobody but its caller, whose file is read in the background from now on as a
    /// loaded clip's is. Its <see cref="Media.Video.VideoClip.Path"/> is the full path, so its errors
    /// name the file. Any thread.
    /// </summary>
    public Media.Video.VideoClip OpenVideo(string fullPath)
    {
        if (!Path.IsPathFullyQualified(fullPath)) throw new ArgumentException($"'{fullPath}' is not a full path", nameof(fullPath));
        var clip = new Media.Video.VideoClip(fullPath, fullPath, _video);
        clip.ReadAhead();
        return clip;
    }

    public T Load<T>(string path, ComponentTypes types) where T : EngineObject => (T)Load(typeof(T), path, types);

    /// <summary>An asset, read with the pictures it names; the same object every time until a scene change releases it.</summary>
    /// <exception cref="FileNotFoundException">no such file under the content root</exception>
    /// <exception cref="InvalidDataException">the file is not a readable asset of that type</exception>
    public EngineObject Load(Type type, string path, ComponentTypes types) => Load(type, path, types, readPictures: true);

    /// <summary>
    /// As <see cref="Load(Type, string, ComponentTypes)"/>; with <paramref name="readPictures"/> false
    /// a picture, or the pictures a data asset names, are made without being read (their files must
    /// be there): something reads them later, or whatever first needs their pixels does.
    /// </summary>
    internal EngineObject Load(Type type, string path, ComponentTypes types, bool readPictures)
    {
        // A texture named by a file is a picture, or the render texture that file describes: the
        // same one a video player's target names, so an image shows what the player draws.
        if (type == typeof(Texture))
            type = path.EndsWith(".rendertexture.yaml", StringComparison.OrdinalIgnoreCase) ? typeof(Rendering.RenderTexture) : typeof(Sprite);
        // A data asset is one object whatever type a field asks it as; the file says what it is.
        if (typeof(DataAsset).IsAssignableFrom(type) && type != typeof(DataAsset))
        {
            var data = Load(typeof(DataAsset), path, types, readPictures);
            return type.IsInstanceOfType(data) ? data
                : throw new InvalidDataException($"'{path}' holds a {data.GetType().Name}, not a {type.Name}");
        }
        var lazy = _cache.GetOrAdd((path, type), key => new Lazy<EngineObject>(() => Read(key.Item2, key.Item1, types, readPictures)));
        try
        {
            var asset = lazy.Value;
            if (readPictures) ReadPicturesOf(asset);
            return asset;
        }
        catch
        {
            // A failed read is not remembered: the file may be fixed and loaded again.
            _cache.TryRemove(new KeyValuePair<(string, Type), Lazy<EngineObject>>((path, type), lazy));
            throw;
        }
    }

    /// <summary>
    /// Reads the pictures of a picture or a data asset that were made without being read, those of a
    /// data asset side by side; a picture that cannot be read is forgotten, so that a load after the
    /// file has been mended reads it again. Any thread.
    /// </summary>
    internal void ReadPicturesOf(EngineObject asset)
    {
        var waiting = asset switch
        {
            Sprite sprite => sprite.IsRead ? [] : [sprite],
            DataAsset data => data.Sprites.Where(s => !s.IsRead).ToList(),
            _ => [],
        };
        if (waiting.Count == 0) return;
        if (waiting.Count > 1)
            Parallel.ForEach(waiting, sprite =>
            {
                try
                {
                    sprite.ReadNow();
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    // Reported below, in the order the asset names them.
                }
            });
        foreach (var sprite in waiting)
        {
            try
            {
                sprite.ReadNow();
            }
            catch
            {
                Forget(sprite);
                throw;
            }
        }
    }

    /// <summary>Takes a picture out of the cache, if that picture is the one cached for its path.</summary>
    private void Forget(Sprite sprite)
    {
        if (_cache.TryGetValue((sprite.Path, typeof(Sprite)), out var lazy) && lazy.IsValueCreated && ReferenceEquals(lazy.Value, sprite))
            _cache.TryRemove(new KeyValuePair<(string, Type), Lazy<EngineObject>>((sprite.Path, typeof(Sprite)), lazy));
    }

    /// <summary>
    /// Reads pictures ahead, several at once, so that the loads that follow find them ready. A
    /// picture that fails here is simply not kept; the load that names it reports the problem.
    /// Runs on a loading thread and returns once all have been tried.
    /// </summary>
    internal void ReadPicturesAhead(IReadOnlyCollection<string> paths, ComponentTypes types)
    {
        if (paths.Count < 2) return;
        Parallel.ForEach(paths, path =>
        {
            try
            {
                Load(typeof(Sprite), path, types);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                // Reported, with the file and line that name it, by the reader's own load.
            }
        });
    }

    /// <summary>
    /// Lets go of pictures that no loaded scene names any more: their textures are freed and a later
    /// load reads the files again. Main thread, in phase 2, as scenes are unloaded.
    /// </summary>
    internal void Release(IReadOnlySet<Sprite> sprites)
    {
        if (sprites.Count == 0) return;
        // The pictures go, and so does every asset that names one (a template, an animation, a data
        // asset): read again, it finds the picture read again on the loading thread and made ahead,
        // instead of the released one, read on the main thread at its first draw (50 ms for a slide).
        foreach (var (key, lazy) in _cache)
            if (lazy.IsValueCreated && PicturesOf(lazy.Value).Any(sprites.Contains))
                _cache.TryRemove(new KeyValuePair<(string, Type), Lazy<EngineObject>>(key, lazy));
        foreach (var sprite in sprites) sprite.ReleaseTexture();
    }

    /// <summary>The pictures an asset names: a picture itself, or those of a template, an animation or a data asset.</summary>
    internal static IEnumerable<Sprite> PicturesOf(EngineObject asset) => asset switch
    {
        Sprite sprite => [sprite],
        Template template => template.Sprites,
        AnimatorController controller => controller.Sprites,
        AnimationClip clip => clip.Sprites,
        DataAsset data => data.Sprites,
        _ => [],
    };

    /// <summary>
    /// A render texture described by a file: <c>{ width: 1280, height: 720, depth: 0 }</c> (depth
    /// optional), for a video player's target and the texture image that shows it. Its pixels are
    /// made on the device at first use.
    /// </summary>
    private Rendering.RenderTexture ReadRenderTexture(string path)
    {
        var file = YamlFile.Open(path, this, "width and height");
        var map = file.Mapping(file.Root, "a render texture's width, height and depth", ["width", "height", "depth"]);
        int Whole(string key, bool required)
        {
            if ((required ? file.Required(map, key, "a whole number of pixels") : YamlFile.Optional(map, key)) is not { } node) return 0;
            var value = file.Number(node, "a whole number");
            if (value != MathF.Floor(value) || value < 0 || value > 8192) throw file.Error(node, $"'{key}' expects a whole number from 0 to 8192, found {value}");
            return (int)value;
        }
        var (width, height, depth) = (Whole("width", true), Whole("height", true), Whole("depth", false));
        if (width == 0 || height == 0) throw file.Error(map, "a render texture needs a width and a height above 0");
        if (depth is not (0 or 16 or 24 or 32)) throw file.Error(map, $"'depth' is 0, 16, 24 or 32 bits, not {depth}");
        return new Rendering.RenderTexture(width, height, depth) { Name = Path.GetFileNameWithoutExtension(path) };
    }

    /// <summary>A picture's file under the content root, decoded by the platform's decoder.</summary>
    private sealed class PictureFile(IImageDecoder images, string full) : Sprite.IPictureFile
    {
        public T Decode<T>(Func<DecodedRows, T> read) => images.Decode(full, read);

        public long Length => File.Exists(full) ? new FileInfo(full).Length : 0;

        public System.Numerics.Vector4 SliceBorder() => AssetStore.SliceBorder(full);
    }

    /// <summary>An SVG's slice borders, written on its root as <c>data-slice="left bottom right top"</c>.</summary>
    private static System.Numerics.Vector4 SliceBorder(string file)
    {
        if (!file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) return default;
        var text = File.ReadAllText(file);
        var root = System.Text.RegularExpressions.Regex.Match(text, @"<svg\b[^>]*>", System.Text.RegularExpressions.RegexOptions.Singleline);
        var slice = System.Text.RegularExpressions.Regex.Match(root.Value, @"\sdata-slice\s*=\s*[""']([^""']*)[""']");
        if (!slice.Success) return default;
        var parts = slice.Groups[1].Value.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        var numbers = new float[4];
        if (parts.Length != 4 || !parts.Select((p, i) => float.TryParse(p, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out numbers[i]) && numbers[i] >= 0).All(ok => ok))
            throw new InvalidDataException($"'{file}': data-slice expects four numbers (left bottom right top), found \"{slice.Groups[1].Value}\"");
        return new System.Numerics.Vector4(numbers[0], numbers[1], numbers[2], numbers[3]);
    }

    private EngineObject Read(Type type, string path, ComponentTypes types, bool readPictures)
    {
        var full = FullPath(path);
        if (type == typeof(Media.Video.VideoClip))
        {
            // A broken or missing video is the player's error to report, not the scene's: the rest still works.
            var clip = new Media.Video.VideoClip(path, full, _video);
            clip.ReadAhead();
            return clip;
        }
        if (!File.Exists(full)) throw new FileNotFoundException($"asset '{path}' not found", path);
        if (type == typeof(Sprite)) return new Sprite(path, new PictureFile(_images, full));
        if (type == typeof(TextAsset)) return TextAsset.FromFile(path, full);
        if (type == typeof(Rendering.RenderTexture)) return ReadRenderTexture(path);
        if (type == typeof(AudioClip)) return new AudioClip(path, _audio.Read(full));
        if (type == typeof(Template)) return SceneFileReader.ReadTemplate(path, this, types);
        if (type == typeof(AnimationClip)) return AnimationFileReader.ReadClip(path, this, types);
        if (type == typeof(AnimatorController)) return AnimationFileReader.ReadController(path, this, types);
        if (type == typeof(DataAsset)) return SceneFileReader.ReadDataAsset(path, this, types, readPictures);
        throw new InvalidDataException($"'{path}': {type.Name} is not an asset type");
    }
}
