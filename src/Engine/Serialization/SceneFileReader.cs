using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Objects;
using Engine.Ui;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Engine.Serialization;

/// <summary>
/// Reads scene and template files (YAML) into stored objects. Runs on the loading threads; it
/// makes no scene objects. Every problem is a <see cref="SceneFileException"/> naming file and line.
/// </summary>
/// <remarks>
/// A scene file holds <c>objects:</c>, a list of root objects; a template file holds one <c>object:</c>.
/// An object has <c>name</c> and optionally <c>tag</c>, <c>active</c>, <c>position</c>, <c>rotation</c>
/// (degrees), <c>scale</c>, <c>rect</c> (makes it a UI object), <c>components</c>, <c>children</c>, or
/// <c>template: path</c> to be a copy of a template. A component is <c>TypeName</c> or
/// <c>TypeName: { field: value }</c>. Values: <c>!ref Path/To/Object</c> for objects and components
/// of the same file, <c>!scene Path/To/Object</c> for those of the scene the file's objects are
/// placed in (a template's way to the scene's shared objects), <c>!asset path</c> for assets under
/// the content root.
/// </remarks>
internal sealed partial class SceneFileReader
{
    private static readonly string[] ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "rect", "components", "children", "template"];

    private readonly string _file;
    private readonly AssetStore _assets;
    private readonly ComponentTypes _types;
    private readonly List<ReferenceValue> _references = new();
    private readonly HashSet<Sprite> _sprites = new(ReferenceEqualityComparer.Instance);
    private static readonly string[] PictureExtensions = [".svg", ".png", ".jpg", ".jpeg"];

    // The pictures of the data assets that this scene names only as the arguments of event
    // listeners, in the order named: needed when the event comes, not to show the scene, so they are
    // read after it is on view (a colouring page's other drawings, which its cards build when tapped).
    private readonly List<Sprite> _later = new();
    private readonly bool _defersArguments;
    private readonly bool _readsPictures;
    private int _argumentDepth;

    private SceneFileReader(string file, AssetStore assets, ComponentTypes types, bool defersArguments = false, bool readsPictures = true)
    {
        _file = file;
        _assets = assets;
        _types = types;
        _defersArguments = defersArguments;
        _readsPictures = readsPictures;
    }

    public static SceneDocument ReadScene(string file, AssetStore assets, ComponentTypes types)
    {
        var reader = new SceneFileReader(file, assets, types, defersArguments: true);
        var root = reader.LoadRoot();
        // A scene's pictures are rasterised side by side first; the objects then find them read.
        assets.ReadPicturesAhead(PicturesNamedIn(root), types);
        var objects = reader.Required(root, "objects");
        var roots = reader.Sequence(objects, "a list of objects").Select(reader.ReadObject).ToList();
        reader.CheckReferences(roots);
        // Those a field named too have been read with it.
        var later = reader._later.Where(s => !s.IsRead).Distinct(ReferenceEqualityComparer.Instance).Cast<Sprite>().ToList();
        return new SceneDocument(file, roots, reader._sprites, later);
    }

    // The templates this thread is reading, outermost first: a template reads the templates it
    // places while it is read, so one that places itself (or an ancestor) would never finish.
    [ThreadStatic] private static List<string>? t_reading;

    public static Template ReadTemplate(string file, AssetStore assets, ComponentTypes types)
    {
        var reading = t_reading ??= new List<string>();
        reading.Add(file);
        try
        {
            var reader = new SceneFileReader(file, assets, types);
            var root = reader.LoadRoot();
            assets.ReadPicturesAhead(PicturesNamedIn(root), types);
            var stored = reader.ReadObject(reader.Required(root, "object"));
            reader.CheckReferences([stored]);
            return new Template(file, stored, reader._sprites);
        }
        finally
        {
            reading.RemoveAt(reading.Count - 1);
        }
    }

    /// <summary>The distinct paths of the file's <c>!asset</c> values that name pictures.</summary>
    private static HashSet<string> PicturesNamedIn(YamlNode root)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<YamlNode>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            switch (stack.Pop())
            {
                case YamlScalarNode { Tag.IsEmpty: false, Value: { Length: > 0 } path } scalar
                    when scalar.Tag.Value == "!asset" && PictureExtensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase)):
                    paths.Add(path);
                    break;
                case YamlSequenceNode sequence:
                    foreach (var child in sequence.Children) stack.Push(child);
                    break;
                case YamlMappingNode mapping:
                    foreach (var (_, value) in mapping.Children) stack.Push(value);
                    break;
            }
        }
        return paths;
    }

    private YamlMappingNode LoadRoot()
    {
        string text;
        try
        {
            text = File.ReadAllText(_assets.FullPath(_file));
        }
        catch (IOException e)
        {
            throw new SceneFileException(_file, 0, $"cannot be read: {e.Message}", e);
        }
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            throw new SceneFileException(_file, (int)e.Start.Line, $"is not valid YAML: {e.Message}", e);
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode mapping)
            throw new SceneFileException(_file, 1, "expects a mapping with 'objects:' (a scene) or 'object:' (a template)");
        return mapping;
    }

    private void CheckReferences(List<StoredObject> roots)
    {
        if (_references.Count == 0) return;
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in roots) root.CollectPaths(root.Name, paths);
        foreach (var reference in _references)
            if (!paths.Contains(reference.Path))
                throw new SceneFileException(_file, reference.Line, $"reference '{reference.Path}' names no object of this file");
    }

    private StoredObject ReadObject(YamlNode node)
    {
        var map = node as YamlMappingNode ?? throw Error(node, "expects an object (a mapping with 'name:')");
        foreach (var key in map.Children.Keys)
            if (key is not YamlScalarNode { Value: { } k } || !ObjectKeys.Contains(k))
                throw Error(key, $"unknown object key '{(key as YamlScalarNode)?.Value}'; expected one of {string.Join(", ", ObjectKeys)}");

        Template? template = null;
        if (Optional(map, "template") is { } templateNode)
        {
            var path = Scalar(templateNode, "a template path");
            if (t_reading is { } reading && reading.Contains(path, StringComparer.Ordinal))
                throw Error(templateNode, $"template '{path}' places itself ({string.Join(" → ", reading)} → {path})");
            template = (Template)LoadAsset(typeof(Template), path, templateNode);
        }

        var nameNode = Optional(map, "name");
        var name = nameNode is not null ? Scalar(nameNode, "a name") : template?.Root.Name
            ?? throw Error(node, "object expects a 'name'");
        if (name.Contains('/')) throw Error(nameNode ?? node, $"object name '{name}' may not contain '/'");

        var stored = new StoredObject
        {
            Name = name,
            Line = Line(node),
            Template = template,
            Tag = Optional(map, "tag") is { } tag ? Scalar(tag, "a tag") : null,
            Active = Optional(map, "active") is { } active ? (bool)ReadPlain(active, typeof(bool), "active")! : null,
            Position = Optional(map, "position") is { } p ? ReadVector3(p, "position") : null,
            Rotation = Optional(map, "rotation") is { } r ? ReadVector3(r, "rotation") : null,
            Scale = Optional(map, "scale") is { } s ? ReadVector3(s, "scale") : null,
            Rect = Optional(map, "rect") is { } rect ? ReadFields(typeof(UiRect), rect, Line(rect)) : null,
        };
        if (Optional(map, "components") is { } components)
            foreach (var entry in Sequence(components, "a list of components"))
                stored.Components.Add(ReadComponent(entry));
        if (Optional(map, "children") is { } children)
            foreach (var child in Sequence(children, "a list of objects"))
                stored.Children.Add(ReadObject(child));
        return stored;
    }

    private StoredComponent ReadComponent(YamlNode node)
    {
        string typeName;
        YamlNode? fields = null;
        switch (node)
        {
            case YamlScalarNode scalar:
                typeName = scalar.Value ?? "";
                break;
            case YamlMappingNode { Children.Count: 1 } single:
                var pair = single.Children.First();
                typeName = Scalar(pair.Key, "a component type name");
                fields = pair.Value;
                break;
            default:
                throw Error(node, "expects a component: 'TypeName' or 'TypeName: { field: value }'");
        }
        if (!_types.TryFind(typeName, out var type, out var problem))
            throw Error(node, problem!);
        if (fields is null || fields is YamlScalarNode { Value: null or "" }) return new StoredComponent(type, Line(node));
        return ReadFields(type, fields, Line(node));
    }

    private StoredComponent ReadFields(Type type, YamlNode node, int line)
    {
        var map = node as YamlMappingNode ?? throw Error(node, $"{type.Name} expects a mapping of its fields");
        var component = new StoredComponent(type, line);
        component.Fields.AddRange(ReadMembers(type, map));
        return component;
    }

    private List<StoredField> ReadMembers(Type type, YamlMappingNode map)
    {
        var members = StoredMember.Of(type);
        var fields = new List<StoredField>(map.Children.Count);
        foreach (var (keyNode, valueNode) in map.Children)
        {
            var key = Scalar(keyNode, "a field name");
            if (!members.TryGetValue(key, out var member))
                throw Error(keyNode, $"{type.Name} has no stored field '{key}'; its fields are: {string.Join(", ", members.Keys.Order(StringComparer.Ordinal))}");
            fields.Add(new StoredField(member, ReadValue(valueNode, member.Type, key), Line(valueNode)));
        }
        return fields;
    }

    private StoredValue ReadValue(YamlNode node, Type type, string field)
    {
        var tag = node.Tag.IsEmpty ? null : node.Tag.Value;
        if (type == typeof(EngineObject) && tag is "!ref" or "!scene" or "!asset") return ReadAnyObject(node, tag, field);
        if (tag == "!ref")
        {
            if (type != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(type))
                throw Error(node, $"field '{field}' expects {Describe(type)}, found a reference");
            var reference = new ReferenceValue(Scalar(node, "a path such as 'Canvas/Panel'"), type, Line(node));
            _references.Add(reference);
            return reference;
        }
        if (tag == "!scene")
        {
            if (type != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(type))
                throw Error(node, $"field '{field}' expects {Describe(type)}, found a scene reference");
            return new SceneReferenceValue(Scalar(node, "a path such as 'Canvas/Panel'"), type, Line(node));
        }
        if (tag == "!asset")
        {
            if (!AssetStore.IsAssetType(type))
                throw Error(node, $"field '{field}' expects {Describe(type)}, found an asset");
            return new LiteralValue(LoadAsset(type, Scalar(node, "an asset path"), node));
        }
        if (tag is not null && !tag.StartsWith("tag:yaml.org", StringComparison.Ordinal))
            throw Error(node, $"unknown tag '{tag}'; expected !ref, !scene or !asset");

        if (IsNull(node) && (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null))
            return new LiteralValue(null);

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = Sequence(node, $"field '{field}' expects a list")
                .Select(item => ReadValue(item, element, field)).ToArray();
            return new ListValue(type, element, items);
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw Error(node, $"field '{field}' expects {Describe(type)}, found {Found(node)}");
        if (typeof(Events.EngineEventBase).IsAssignableFrom(type)) return ReadEvent(node, type, field);
        if (IsPlain(type)) return new LiteralValue(ReadPlain(node, type, field));
        if ((type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null) || (type.IsValueType && !type.IsPrimitive))
        {
            var map = node as YamlMappingNode ?? throw Error(node, $"field '{field}' expects {Describe(type)}, found {Found(node)}");
            return new RecordValue(type, ReadMembers(type, map), Line(node));
        }
        throw Error(node, $"field '{field}' has the type {type.Name}, which files cannot hold");
    }

    private static readonly string[] ListenerKeys = ["target", "component", "method", "property", "argument"];

    /// <summary>
    /// An event's scene-bound listeners: a list of <c>{ target: !ref Path, component: Type, method: Name, argument: value }</c>,
    /// or <c>property: Name</c> in place of the method to set a writable property to the argument.
    /// The method is found now, so a misspelt one is an error of this file and line; without an
    /// argument a one-parameter method takes the value the event is invoked with.
    /// </summary>
    private EventValue ReadEvent(YamlNode node, Type eventType, string field)
    {
        var invoked = InvokedType(eventType);
        var listeners = new List<StoredListener>();
        foreach (var item in Sequence(node, $"field '{field}' expects a list of listeners"))
        {
            var map = item as YamlMappingNode ?? throw Error(item, $"field '{field}' expects a listener: {{ target: !ref Path, component: Type, method: Name }}");
            foreach (var key in map.Children.Keys)
                if (key is not YamlScalarNode { Value: { } k } || !ListenerKeys.Contains(k))
                    throw Error(key, $"unknown listener key '{(key as YamlScalarNode)?.Value}'; expected one of {string.Join(", ", ListenerKeys)}");
            var targetNode = Required(map, "target");
            var targetTag = targetNode.Tag.IsEmpty ? null : targetNode.Tag.Value;
            if (targetTag is not ("!ref" or "!scene"))
                throw Error(targetNode, "listener target expects an object reference (!ref path, or !scene path for an object of the scene it is placed in)");
            var targetPath = Scalar(targetNode, "a path such as 'Canvas/Panel'");
            StoredValue target;
            if (targetTag == "!scene")
            {
                target = new SceneReferenceValue(targetPath, typeof(SceneObject), Line(targetNode));
            }
            else
            {
                var reference = new ReferenceValue(targetPath, typeof(SceneObject), Line(targetNode));
                _references.Add(reference);
                target = reference;
            }

            Type? componentType = null;
            if (Optional(map, "component") is { } componentNode && !_types.TryFind(Scalar(componentNode, "a component type name"), out componentType, out var problem))
                throw Error(componentNode, problem!);
            var receiverType = componentType ?? typeof(SceneObject);
            if (Optional(map, "property") is { } propertyNode)
            {
                listeners.Add(ReadPropertyListener(map, propertyNode, target, componentType, receiverType, Line(item)));
                continue;
            }
            var methodNode = Required(map, "method");
            var name = Scalar(methodNode, "a method name");
            var argumentNode = Optional(map, "argument");
            var candidates = receiverType.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
                .Where(m => m.Name == name && !m.IsGenericMethodDefinition).ToList();
            if (candidates.Count == 0)
                throw Error(methodNode, $"{receiverType.Name} has no public method '{name}'");

            System.Reflection.MethodInfo? method;
            StoredValue? stored = null;
            Events.ListenerArgument argument;
            if (argumentNode is not null)
            {
                method = candidates.FirstOrDefault(m => Takes(m, 1) && IsStorable(m.GetParameters()[0].ParameterType))
                    ?? throw Error(methodNode, $"{receiverType.Name}.{name} takes no argument that a file can hold");
                stored = ReadArgument(argumentNode, method.GetParameters()[0].ParameterType);
                argument = Events.ListenerArgument.Stored;
            }
            else if ((candidates.FirstOrDefault(m => m.GetParameters().Length == 0) ?? candidates.FirstOrDefault(m => Takes(m, 0))) is { } plain)
            {
                method = plain;
                argument = Events.ListenerArgument.None;
            }
            else
            {
                method = candidates.FirstOrDefault(m => Takes(m, 1) && invoked is not null && m.GetParameters()[0].ParameterType == invoked)
                    ?? throw Error(methodNode, invoked is null
                        ? $"{receiverType.Name}.{name} needs an argument; add 'argument:'"
                        : $"{receiverType.Name}.{name} takes neither nothing nor the event's {invoked.Name}; add 'argument:'");
                argument = Events.ListenerArgument.Invoked;
            }
            listeners.Add(new StoredListener(target, componentType, method, argument, stored, Line(item)));
        }
        return new EventValue(eventType, listeners);
    }

    /// <summary>A listener that sets a property: its setter is the method, called with the stored argument.</summary>
    private StoredListener ReadPropertyListener(YamlMappingNode map, YamlNode propertyNode, StoredValue target, Type? componentType, Type receiverType, int line)
    {
        if (Optional(map, "method") is { } both)
            throw Error(both, "a listener has either 'method' or 'property', not both");
        var name = Scalar(propertyNode, "a property name");
        var property = receiverType.GetProperty(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
        if (property?.SetMethod is not { IsPublic: true } setter)
            throw Error(propertyNode, $"{receiverType.Name} has no public property '{name}' that can be set");
        if (!IsStorable(property.PropertyType))
            throw Error(propertyNode, $"{receiverType.Name}.{name} is a {property.PropertyType.Name}, which a file cannot hold");
        var argumentNode = Optional(map, "argument") ?? throw Error(propertyNode, $"setting {receiverType.Name}.{name} needs a value; add 'argument:'");
        var stored = ReadArgument(argumentNode, property.PropertyType);
        return new StoredListener(target, componentType, setter, Events.ListenerArgument.Stored, stored, line);
    }

    /// <summary>A listener's stored argument: what it names is needed when the event comes.</summary>
    private StoredValue ReadArgument(YamlNode node, Type type)
    {
        _argumentDepth++;
        try
        {
            return ReadValue(node, type, "argument");
        }
        finally
        {
            _argumentDepth--;
        }
    }

    /// <summary>Whether a method can be called with <paramref name="count"/> arguments, its later parameters left at their defaults.</summary>
    private static bool Takes(System.Reflection.MethodInfo method, int count)
    {
        var parameters = method.GetParameters();
        if (parameters.Length < count) return false;
        for (var i = count; i < parameters.Length; i++)
            if (!parameters[i].HasDefaultValue) return false;
        return true;
    }

    /// <summary>The type of the value an event passes, or null for an event without one.</summary>
    private static Type? InvokedType(Type eventType)
    {
        for (var t = eventType; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Events.EngineEvent<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private static bool IsStorable(Type type) =>
        IsPlain(type) || type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || AssetStore.IsAssetType(type);

    private static bool IsPlain(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
               || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)
               || type == typeof(Quaternion) || type == typeof(Color);
    }

    private object? ReadPlain(YamlNode node, Type type, string field)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(Vector2)) { var v = Numbers(node, 2, field); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) return ReadVector3(node, field);
        if (type == typeof(Vector4)) { var v = Numbers(node, 4, field); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion)) return Transform.FromEuler(ReadVector3(node, field));

        var text = node is YamlScalarNode { Value: { } value } ? value
            : throw Error(node, $"field '{field}' expects {Describe(type)}, found {Found(node)}");
        var invariant = CultureInfo.InvariantCulture;
        if (type == typeof(string)) return text;
        if (type == typeof(bool))
            return text switch { "true" => true, "false" => false, _ => throw Expected(node, field, type, text) };
        if (type == typeof(Color))
            return Color.TryParse(text, out var color) ? color : throw Expected(node, field, type, text);
        if (type.IsEnum)
        {
            if (Enum.TryParse(type, text, ignoreCase: true, out var member) && Enum.IsDefined(type, member!)) return member;
            throw Error(node, $"field '{field}' expects one of {string.Join(", ", Enum.GetNames(type))}, found \"{text}\"");
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            if (double.TryParse(text, NumberStyles.Float, invariant, out var d))
                return Convert.ChangeType(d, type, invariant);
            throw Expected(node, field, type, text);
        }
        if (type.IsPrimitive && type != typeof(char) && long.TryParse(text, NumberStyles.Integer, invariant, out var whole))
        {
            try
            {
                return Convert.ChangeType(whole, type, invariant);
            }
            catch (OverflowException)
            {
                throw Error(node, $"field '{field}' expects {Describe(type)}, and {text} is out of its range");
            }
        }
        if (type == typeof(char) && text.Length == 1) return text[0];
        throw Expected(node, field, type, text);
    }

    private Vector3 ReadVector3(YamlNode node, string field)
    {
        var seq = node as YamlSequenceNode;
        var v = Numbers(node, seq is { Children.Count: 2 } ? 2 : 3, field);
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0);
    }

    private float[] Numbers(YamlNode node, int count, string field)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count != count)
            throw Error(node, $"field '{field}' expects a list of {count} numbers, found {Found(node)}");
        var numbers = new float[count];
        for (var i = 0; i < count; i++)
            numbers[i] = seq.Children[i] is YamlScalarNode { Value: { } t } && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                ? f
                : throw Error(seq.Children[i], $"field '{field}' expects a number, found {Found(seq.Children[i])}");
        return numbers;
    }

    private EngineObject LoadAsset(Type type, string path, YamlNode node)
    {
        try
        {
            // A data asset named only for later (see _later) keeps its pictures unread for now; so do
            // the pictures of a data asset read for later.
            var later = (_defersArguments && _argumentDepth > 0 && typeof(DataAsset).IsAssignableFrom(type)) || !_readsPictures;
            var asset = _assets.Load(type, path, _types, readPictures: !later);
            var pictures = AssetStore.PicturesOf(asset);
            _sprites.UnionWith(pictures);
            if (later && _defersArguments) _later.AddRange(pictures);
            return asset;
        }
        catch (SceneFileException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            throw new SceneFileException(_file, Line(node), $"{Describe(type)} '{path}' cannot be loaded: {e.Message}", e);
        }
    }

    private static string Describe(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "text";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a number";
        if (type.IsPrimitive) return "a whole number";
        if (type == typeof(Color)) return "a colour such as \"#ffcc00\"";
        if (type == typeof(SceneObject)) return "an object reference (!ref path)";
        if (type == typeof(EngineObject)) return "an object, a component or an asset (!ref path, !ref { path, component }, !asset path)";
        if (typeof(Component).IsAssignableFrom(type)) return $"a reference to a {type.Name} (!ref path)";
        if (type == typeof(Sprite)) return "a picture (!asset path)";
        if (type == typeof(Template)) return "a template (!asset path)";
        if (type == typeof(TextAsset)) return "a text (!asset path)";
        if (type == typeof(Media.AudioClip)) return "a sound (!asset path)";
        if (type == typeof(Motion.AnimationClip)) return "an animation clip (!asset path)";
        if (type == typeof(Motion.AnimatorController)) return "an animator controller (!asset path)";
        if (typeof(DataAsset).IsAssignableFrom(type)) return $"a {type.Name} (!asset path)";
        return $"a {type.Name}";
    }

    private static string Found(YamlNode node) => node switch
    {
        YamlScalarNode { Value: { } v } => $"\"{v}\"",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "nothing",
    };

    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain, Value: null or "" or "~" or "null" };

    private SceneFileException Expected(YamlNode node, string field, Type type, string found) =>
        Error(node, $"field '{field}' expects {Describe(type)}, found \"{found}\"");

    private YamlNode Required(YamlMappingNode map, string key) =>
        Optional(map, key) ?? throw Error(map, $"expects '{key}:'");

    private static YamlNode? Optional(YamlMappingNode map, string key)
    {
        foreach (var (k, value) in map.Children)
            if (k is YamlScalarNode { Value: { } name } && name == key) return value;
        return null;
    }

    private string Scalar(YamlNode node, string what) =>
        node is YamlScalarNode { Value: { Length: > 0 } v } ? v : throw Error(node, $"expects {what}, found {Found(node)}");

    private IEnumerable<YamlNode> Sequence(YamlNode node, string what) =>
        node is YamlSequenceNode seq ? seq.Children : throw Error(node, $"expects {what}, found {Found(node)}");

    private static int Line(YamlNode node) => (int)node.Start.Line;

    private SceneFileException Error(YamlNode node, string problem) => new(_file, Line(node), problem);
}
