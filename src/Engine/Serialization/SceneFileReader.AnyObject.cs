using Engine.Assets;
using Engine.Objects;

namespace Engine.Serialization;

// Fields typed as the root object type itself (an extended event's stored object value) say in the
// file what they hold, since the field's type cannot:
//   !ref Path                                  the object
//   !ref { path: Path, component: TypeName }   a component on it (the same with !scene)
//   !asset "Folder/Picture.svg"                an asset, its kind told by the file's extension
internal sealed partial class SceneFileReader
{
    private static readonly (string Extension, Type Type)[] AssetKinds =
    [
        (".template.yaml", typeof(Template)), (".anim.yaml", typeof(Motion.AnimationClip)),
        (".controller.yaml", typeof(Motion.AnimatorController)), (".rendertexture.yaml", typeof(Rendering.RenderTexture)),
        (".svg", typeof(Sprite)), (".png", typeof(Sprite)), (".jpg", typeof(Sprite)), (".jpeg", typeof(Sprite)),
        (".wav", typeof(Media.AudioClip)), (".ogg", typeof(Media.AudioClip)),
        (".mp4", typeof(Media.Video.VideoClip)), (".webm", typeof(Media.Video.VideoClip)),
        (".txt", typeof(TextAsset)), (".srt", typeof(TextAsset)),
    ];

    private static readonly string[] ComponentReferenceKeys = ["path", "component"];

    private StoredValue ReadAnyObject(YamlNode node, string tag, string field)
    {
        if (tag == "!asset")
        {
            var path = Scalar(node, "an asset path");
            foreach (var (extension, type) in AssetKinds)
                if (path.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
                    return new LiteralValue(LoadAsset(type, path, node));
            throw Error(node, $"field '{field}' cannot tell what kind of asset '{path}' is; it knows {string.Join(", ", AssetKinds.Select(k => k.Extension))}");
        }

        var target = typeof(SceneObject);
        string objectPath;
        if (node.IsMapping)
        {
            var map = node;
            foreach (var (key, _) in map.Entries)
                if (!key.IsScalar || !YamlFile.IsAmong(key, ComponentReferenceKeys))
                    throw Error(key, $"unknown reference key '{key.Text}'; expected path and component");
            objectPath = Scalar(Required(map, "path"), "a path such as 'Canvas/Panel'");
            var componentNode = Required(map, "component");
            if (!_types.TryFind(Scalar(componentNode, "a component type name"), out target, out var problem))
                throw Error(componentNode, problem!);
        }
        else
        {
            objectPath = Scalar(node, "a path such as 'Canvas/Panel', or { path: ..., component: ... }");
        }

        if (tag == "!scene") return new SceneReferenceValue(objectPath, target, Line(node));
        var reference = new ReferenceValue(objectPath, target, Line(node));
        _references.Add(reference);
        return reference;
    }
}
