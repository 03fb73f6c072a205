using Engine.Assets;

namespace Engine.Serialization;

internal sealed partial class SceneFileReader
{
    /// <summary>
    /// Reads a data asset file: one entry, <c>TypeName: { field: value }</c>, whose fields are read
    /// as a component's are. Runs on a loading thread; the asset's pictures are read side by side,
    /// or, without <paramref name="readPictures"/>, made unread (their files must be there).
    /// </summary>
    public static DataAsset ReadDataAsset(string file, AssetStore assets, ComponentTypes types, bool readPictures = true)
    {
        var reader = new SceneFileReader(file, assets, types, readsPictures: readPictures);
        var yaml = YamlFile.Open(file, assets, "one entry: the asset's type and its fields (TypeName: { field: value })");
        var root = yaml.Root;
        if (root.Count != 1)
            throw reader.Error(root, $"a data asset holds one entry, its type and its fields (TypeName: {{ field: value }}), found {root.Count}");
        var (typeNode, fieldsNode) = root.Entries.First();
        var typeName = reader.Scalar(typeNode, "a data asset type name");
        if (!types.TryFindDataAsset(typeName, out var type, out var problem)) throw reader.Error(typeNode, problem!);
        reader.RefuseObjectReferences(fieldsNode);
        if (readPictures) assets.ReadPicturesAhead(PicturesNamedIn(root), types);

        var asset = (DataAsset)Activator.CreateInstance(type)!;
        if (fieldsNode is not { IsScalar: true, Span.Length: 0 })
        {
            var map = fieldsNode.IsMapping ? fieldsNode : throw reader.Error(fieldsNode, $"{type.Name} expects a mapping of its fields");
            // Only plain values, lists, records and assets can be here (references were refused),
            // and none of them looks anything up: there is no scene to look in.
            foreach (var field in reader.ReadMembers(type, map)) field.Member.Set(asset, field.Value.Make(null!));
        }
        asset.Name = System.IO.Path.GetFileName(file) is var name && name.EndsWith(DataAsset.Extension, StringComparison.OrdinalIgnoreCase)
            ? name[..^DataAsset.Extension.Length]
            : System.IO.Path.GetFileNameWithoutExtension(file);
        asset.Path = file;
        asset.Sprites = reader._sprites;
        return asset;
    }

    /// <summary>A data asset lives apart from every scene, so it may name no scene object: the first <c>!ref</c> or <c>!scene</c> is an error.</summary>
    private void RefuseObjectReferences(YamlNode node)
    {
        var stack = new Stack<YamlNode>();
        stack.Push(node);
        while (stack.Count > 0)
        {
            var next = stack.Pop();
            if (next.Tag is "!ref" or "!scene")
                throw Error(next, $"a data asset cannot hold an object reference ({next.Tag}); it can hold values and assets (!asset path)");
            switch (next.Kind)
            {
                case YamlKind.Sequence:
                    foreach (var child in next.Children) stack.Push(child);
                    break;
                case YamlKind.Mapping:
                    foreach (var (_, value) in next.Entries) stack.Push(value);
                    break;
            }
        }
    }
}
