/*
 * Turns the YAML of a scene or template into stored objects, matching each name and value against
 * the engine's types as it goes. ReadScene and ReadTemplate make one reader per file, have the
 * pictures named in it read ahead, then walk down through ReadObject, ReadComponent and
 * ReadMembers to ReadValue, which chooses a form by tag and field type. Along the way the reader's
 * fields gather the !ref values, the sprites of loaded assets and the pictures put off until
 * later. CheckReferences must come after the whole walk, because a reference may name an object
 * further down the file.
 */
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Objects;
using Engine.Ui;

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
    /// <summary>
    /// ReadObject refuses a key that is not listed here, so a new object key has to be added both
    /// here and where ReadObject reads it.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "rect", "components", "children", "template"];

    private readonly string _file;
    private readonly AssetStore _assets;
    private readonly ComponentTypes _types;
    /// <summary>
    /// The !ref values met so far, each with its line, kept for CheckReferences. !scene values are
    /// not added, because their objects belong to another file and cannot be looked up here.
    /// </summary>
    private readonly List<ReferenceValue> _references = new();
    /// <summary>
    /// Every sprite of the assets this file loads, gathered by LoadAsset and handed on with the
    /// result. It compares by identity, so a sprite reached through several fields is held once.
    /// </summary>
    private readonly HashSet<Sprite> _sprites = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Component types already found, by the name written in the file. The ordinal comparer is also
    /// what lets FindComponentType look a name up by its characters without making a string.
    /// </summary>
    private readonly Dictionary<string, Type> _componentTypes = new(StringComparer.Ordinal);
    /// <summary>
    /// These match the extensions that AssetKinds maps to Sprite. A picture format added only there
    /// would still load, but PicturesNamedIn would not have it read ahead.
    /// </summary>
    private static readonly string[] PictureExtensions = [".svg", ".png", ".jpg", ".jpeg"];

    // The pictures of the data assets that this scene names only as the arguments of event
    // listeners, in the order named: needed when the event comes, not to show the scene, so they are
    // read after it is on view (a colouring page's other drawings, which its cards build when tapped).
    private readonly List<Sprite> _later = new();
    /// <summary>
    /// Set by ReadScene alone. Together with an argument depth above zero it makes LoadAsset leave
    /// a data asset's pictures unread and list them in _later.
    /// </summary>
    private readonly bool _defersArguments;
    /// <summary>
    /// False when a data asset is itself being read for later; LoadAsset then passes the same wish
    /// on to whatever this file names, so the delay reaches nested assets.
    /// </summary>
    private readonly bool _readsPictures;
    /// <summary>
    /// Above zero while ReadArgument is reading a listener's argument. LoadAsset looks at it
    /// because the asset path alone does not tell whether a field or an argument named it.
    /// </summary>
    private int _argumentDepth;

    /// <summary>
    /// A reader gathers the references and sprites of a single file, so each file needs a new one;
    /// reusing it would mix one file's references into the check of another.
    /// </summary>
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
        // ToList matters here: Select is lazy, and without it no object would have been read, and
        // no reference gathered, by the time CheckReferences runs.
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
        // The list is made on first use by each thread, since an initialiser on a thread-static
        // field would run for one thread only.
        var reading = t_reading ??= new List<string>();
        // The file goes on the list before anything is read, so that a template nested in it can
        // already see it. If A places B and B places A, the list is [A, B] when B's object names
        // A, and ReadObject stops with "A → B → A".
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
            // Taken off even when reading fails. Loading threads are used again, and a name left
            // behind would make a later, sound use of the template look as if it placed itself.
            reading.RemoveAt(reading.Count - 1);
        }
    }

    /// <summary>The distinct paths of the file's <c>!asset</c> values that name pictures (keys are not values).</summary>
    private static HashSet<string> PicturesNamedIn(YamlNode root)
    {
        // Paths are told apart by exact spelling, so "a.png" and "A.png" count as two, although
        // IsPicture ignores the case of the extension.
        var paths = new HashSet<string>(StringComparer.Ordinal);
        Collect(root);
        return paths;

        // Depth first: a file is only as deep as its objects are nested, however many there are side by side.
        void Collect(YamlNode node)
        {
            switch (node.Kind)
            {
                // Looks only at values tagged !asset in this file. A picture inside a template or
                // data asset named here is left to that file's own reading.
                case YamlKind.Scalar when node.Tag == "!asset" && node.Span.Length > 0 && IsPicture(node.Span):
                    paths.Add(node.Text!);
                    break;
                case YamlKind.Sequence:
                    foreach (var child in node.Children) Collect(child);
                    break;
                case YamlKind.Mapping:
                    foreach (var (_, value) in node.Entries) Collect(value);
                    break;
            }
        }
    }

    private static bool IsPicture(ReadOnlySpan<char> path)
    {
        foreach (var extension in PictureExtensions)
            if (path.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private YamlNode LoadRoot() => YamlFile.Open(_file, _assets, "'objects:' (a scene) or 'object:' (a template)").Root;

    private void CheckReferences(List<StoredObject> roots)
    {
        // Without references there is nothing to check, and the set of paths need not be built.
        if (_references.Count == 0) return;
        var paths = new HashSet<string>(StringComparer.Ordinal);
        // Each path starts at a root's name, as in 'Canvas/Panel', so a reference is written in
        // full from the root and not relative to the object that holds it.
        foreach (var root in roots) root.CollectPaths(root.Name, paths);
        foreach (var reference in _references)
            if (!paths.Contains(reference.Path))
                throw new SceneFileException(_file, reference.Line, $"reference '{reference.Path}' names no object of this file");
    }

    private StoredObject ReadObject(YamlNode node)
    {
        // Checked before any key is read, so a list or bare text in the place of an object is
        // reported at its own line.
        var map = node.IsMapping ? node : throw Error(node, "expects an object (a mapping with 'name:')");
        foreach (var (key, _) in map.Entries)
            if (!key.IsScalar || !YamlFile.IsAmong(key, ObjectKeys))
                throw Error(key, $"unknown object key '{key.Text}'; expected one of {string.Join(", ", ObjectKeys)}");

        Template? template = null;
        // The template is loaded before the name is settled, because an object without a 'name'
        // takes that of the template's root. The check for a template placing itself has to come
        // before LoadAsset, which would otherwise start reading the same file again. It compares
        // the path exactly as written.
        if (Optional(map, "template") is { } templateNode)
        {
            var path = Scalar(templateNode, "a template path");
            if (t_reading is { } reading && reading.Contains(path, StringComparer.Ordinal))
                throw Error(templateNode, $"template '{path}' places itself ({string.Join(" → ", reading)} → {path})");
            template = (Template)LoadAsset(typeof(Template), path, templateNode);
        }

        // The object's own name wins, then the template's; an object with neither is an error. A
        // name that is present but empty is refused by Scalar and does not fall back to the
        // template's.
        var nameNode = Optional(map, "name");
        var name = nameNode is { } named ? Scalar(named, "a name") : template?.Root.Name
            ?? throw Error(node, "object expects a 'name'");
        // Reference paths use '/' between levels, so a name like "A/B" could not be told from a
        // child B of A.
        if (name.Contains('/')) throw Error(nameNode ?? node, $"object name '{name}' may not contain '/'");

        // Tag, Active, Position, Rotation, Scale and Rect stay null when the file leaves them out,
        // which keeps "not written" apart from a written value such as active: false.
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
        // Children are read by recursion in the order of the file, so a mistake deep in the tree
        // ends the reading of the whole file at that point.
        if (Optional(map, "children") is { } children)
            foreach (var child in Sequence(children, "a list of objects"))
                stored.Children.Add(ReadObject(child));
        return stored;
    }

    private StoredComponent ReadComponent(YamlNode node)
    {
        YamlNode typeName;
        YamlNode? fields = null;
        // Two forms are taken: a bare type name, or a mapping with exactly one pair. Two types
        // under one list dash make a mapping of two and land in the default case, as does a nested
        // list.
        switch (node)
        {
            case { IsScalar: true }:
                typeName = node;
                break;
            case { IsMapping: true, Count: 1 }:
                var pair = node.Entries.First();
                // Called for its check alone: a key that is empty or not a scalar throws here,
                // before its characters are used as a type name.
                Scalar(pair.Key, "a component type name");
                typeName = pair.Key;
                fields = pair.Value;
                break;
            default:
                throw Error(node, "expects a component: 'TypeName' or 'TypeName: { field: value }'");
        }
        if (!FindComponentType(typeName, out var type, out var problem))
            throw Error(node, problem!);
        // "TypeName:" with nothing after the colon means the same as a bare "TypeName": a
        // component with no stored fields.
        if (fields is not { } given || given is { IsScalar: true, Span.Length: 0 }) return new StoredComponent(type, Line(node));
        return ReadFields(type, given, Line(node));
    }

    /// <summary>A component type by the name a scalar gives; the types a file names are looked up once each.</summary>
    private bool FindComponentType(YamlNode name, out Type type, out string? problem)
    {
        problem = null;
        // A file often names the same type many times, so the characters are tried first and a
        // string is made only for a name not yet known. Failed lookups are not kept, but the
        // caller throws on them anyway.
        if (_componentTypes.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name.Span, out type!)) return true;
        var text = name.Text!;
        if (!_types.TryFind(text, out type, out problem)) return false;
        _componentTypes[text] = type;
        return true;
    }

    /// <summary>
    /// Used for components and for an object's rect, which is stored in the same shape with UiRect
    /// as its type.
    /// </summary>
    private StoredComponent ReadFields(Type type, YamlNode node, int line)
    {
        var map = node.IsMapping ? node : throw Error(node, $"{type.Name} expects a mapping of its fields");
        var component = new StoredComponent(type, line);
        component.Fields.AddRange(ReadMembers(type, map));
        return component;
    }

    /// <summary>
    /// Reads a mapping's pairs into fields in the order of the file. Components, rects, nested
    /// records and data assets share it, so a change here touches all of them. Fields the file does
    /// not mention are simply absent from the list.
    /// </summary>
    private List<StoredField> ReadMembers(Type type, YamlNode map)
    {
        var members = StoredMember.Of(type);
        var byName = members.GetAlternateLookup<ReadOnlySpan<char>>();
        var fields = new List<StoredField>(map.Count);
        foreach (var (keyNode, valueNode) in map.Entries)
        {
            // The lookup also gives back the dictionary's own key string, which serves as the
            // field name in later errors, so no string is made for a key that is known. In the
            // failing case Scalar throws first if the key is not usable text.
            if (keyNode is not { IsScalar: true, Span.Length: > 0 } || !byName.TryGetValue(keyNode.Span, out var key, out var member))
            {
                var name = Scalar(keyNode, "a field name");
                throw Error(keyNode, $"{type.Name} has no stored field '{name}'; its fields are: {string.Join(", ", members.Keys.Order(StringComparer.Ordinal))}");
            }
            fields.Add(new StoredField(member, ReadValue(valueNode, member.Type, key), Line(valueNode)));
        }
        return fields;
    }

    /// <summary>
    /// The order of the tests decides the result: tags first, then null, lists, engine objects,
    /// events, plain values and last records. Records take nearly any class or struct, so a more
    /// special form has to be tried before them. Items of lists and fields of records come back
    /// through here, so they may be nested.
    /// </summary>
    private StoredValue ReadValue(YamlNode node, Type type, string field)
    {
        var tag = node.Tag;
        // A field of the root object type says nothing of what it holds, so the tag decides. This
        // has to come before the !ref and !scene branches, whose type checks accept SceneObject
        // and components but not this root type.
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
        // YAML's own tags, such as the one for text, pass and are then ignored: the field's type
        // decides how the value is read.
        if (tag is not null && !tag.StartsWith("tag:yaml.org", StringComparison.Ordinal))
            throw Error(node, $"unknown tag '{tag}'; expected !ref, !scene or !asset");

        // A number, flag or struct that cannot be null falls through, and the later branches
        // report it. An "int?" field written as ~ stores null, while an "int" field with ~ is an
        // error.
        if (IsNull(node) && (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null))
            return new LiteralValue(null);

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            return new ListValue(type, element, ReadItems(node, element, field));
        }
        // No usable tag was found, so the value cannot name an object. Without this test a
        // component class with a parameterless constructor would be taken for a record and read as
        // a mapping.
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw Error(node, $"field '{field}' expects {Describe(type)}, found {Found(node)}");
        if (typeof(Events.EngineEventBase).IsAssignableFrom(type)) return ReadEvent(node, type, field);
        // Has to stand before the record test: Vector3, Color, enums and decimal are value types
        // that are not primitive, and would otherwise be expected as mappings of fields.
        if (IsPlain(type)) return new LiteralValue(ReadPlain(node, type, field));
        if ((type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null) || (type.IsValueType && !type.IsPrimitive))
        {
            var map = node.IsMapping ? node : throw Error(node, $"field '{field}' expects {Describe(type)}, found {Found(node)}");
            return new RecordValue(type, ReadMembers(type, map), Line(node));
        }
        throw Error(node, $"field '{field}' has the type {type.Name}, which files cannot hold");
    }

    private StoredValue[] ReadItems(YamlNode node, Type element, string field)
    {
        // The array takes its size from the list, so an empty list gives an empty array, not null.
        // Errors in an item carry the name of the list's field.
        var items = new StoredValue[Sequence(node, $"field '{field}' expects a list").Count];
        var i = 0;
        foreach (var item in node.Children) items[i++] = ReadValue(item, element, field);
        return items;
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
        // Null when the event passes no value. It is needed below only when a listener gives no
        // argument and no method can be called without one.
        var invoked = InvokedType(eventType);
        var listeners = new List<StoredListener>();
        foreach (var item in Sequence(node, $"field '{field}' expects a list of listeners"))
        {
            var map = item.IsMapping ? item : throw Error(item, $"field '{field}' expects a listener: {{ target: !ref Path, component: Type, method: Name }}");
            foreach (var (key, _) in map.Entries)
                if (!key.IsScalar || !YamlFile.IsAmong(key, ListenerKeys))
                    throw Error(key, $"unknown listener key '{key.Text}'; expected one of {string.Join(", ", ListenerKeys)}");
            // The target must be tagged, since untagged text would not say whether the path
            // belongs to this file or to the scene. A !ref target joins _references and is checked
            // with the others.
            var targetNode = Required(map, "target");
            var targetTag = targetNode.Tag;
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
            // Without 'component' the listener calls the scene object itself, so methods and
            // properties are looked for on SceneObject.
            var receiverType = componentType ?? typeof(SceneObject);
            if (Optional(map, "property") is { } propertyNode)
            {
                listeners.Add(ReadPropertyListener(map, propertyNode, target, componentType, receiverType, Line(item)));
                continue;
            }
            var methodNode = Required(map, "method");
            var name = Scalar(methodNode, "a method name");
            var argumentNode = Optional(map, "argument");
            // Public instance methods, inherited ones included, matched by exact name. Generic
            // methods are left out because a file has no way to give their type arguments.
            var candidates = receiverType.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
                .Where(m => m.Name == name && !m.IsGenericMethodDefinition).ToList();
            if (candidates.Count == 0)
                throw Error(methodNode, $"{receiverType.Name} has no public method '{name}'");

            System.Reflection.MethodInfo? method;
            StoredValue? stored = null;
            Events.ListenerArgument argument;
            if (argumentNode is { } given)
            {
                // The parameter's type picks the method, not the value given; the value is then
                // read as that type, and a mismatch is an error of the argument's line.
                method = candidates.FirstOrDefault(m => Takes(m, 1) && IsStorable(m.GetParameters()[0].ParameterType))
                    ?? throw Error(methodNode, $"{receiverType.Name}.{name} takes no argument that a file can hold");
                stored = ReadArgument(given, method.GetParameters()[0].ParameterType);
                argument = Events.ListenerArgument.Stored;
            }
            else if ((candidates.FirstOrDefault(m => m.GetParameters().Length == 0) ?? candidates.FirstOrDefault(m => Takes(m, 0))) is { } plain)
            {
                method = plain;
                argument = Events.ListenerArgument.None;
            }
            else
            {
                // The parameter must be exactly the event's type: for an event of int, a method
                // taking long or object does not match. Further parameters are allowed if they
                // have defaults.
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
    private StoredListener ReadPropertyListener(YamlNode map, YamlNode propertyNode, StoredValue target, Type? componentType, Type receiverType, int line)
    {
        // ReadEvent looks for 'property' first and would never reach 'method', so a listener with
        // both is refused here instead of having one of them ignored.
        if (Optional(map, "method") is { } both)
            throw Error(both, "a listener has either 'method' or 'property', not both");
        var name = Scalar(propertyNode, "a property name");
        var property = receiverType.GetProperty(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
        // A property with no setter, or with one that is not public, is reported just like a
        // missing one.
        if (property?.SetMethod is not { IsPublic: true } setter)
            throw Error(propertyNode, $"{receiverType.Name} has no public property '{name}' that can be set");
        if (!IsStorable(property.PropertyType))
            throw Error(propertyNode, $"{receiverType.Name}.{name} is a {property.PropertyType.Name}, which a file cannot hold");
        // Unlike a method, a property cannot take the value the event passes: the argument is
        // required.
        var argumentNode = Optional(map, "argument") ?? throw Error(propertyNode, $"setting {receiverType.Name}.{name} needs a value; add 'argument:'");
        var stored = ReadArgument(argumentNode, property.PropertyType);
        return new StoredListener(target, componentType, setter, Events.ListenerArgument.Stored, stored, line);
    }

    /// <summary>A listener's stored argument: what it names is needed when the event comes.</summary>
    private StoredValue ReadArgument(YamlNode node, Type type)
    {
        // Raises the depth for the time of the read, so that LoadAsset knows a data asset found
        // here is wanted for an event and not for showing the scene.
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
        // For Play(string clip, float speed = 1), a count of 1 fits because speed has a default,
        // while 0 does not because clip has none. A count above the number of parameters never
        // fits.
        var parameters = method.GetParameters();
        if (parameters.Length < count) return false;
        for (var i = count; i < parameters.Length; i++)
            if (!parameters[i].HasDefaultValue) return false;
        return true;
    }

    /// <summary>The type of the value an event passes, or null for an event without one.</summary>
    private static Type? InvokedType(Type eventType)
    {
        // Climbs the base types so that a named event class works too: a class derived from
        // EngineEvent<int> gives int.
        for (var t = eventType; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Events.EngineEvent<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// What a listener's argument may be. This is narrower than ReadValue: lists, records and
    /// events can be fields but not arguments.
    /// </summary>
    private static bool IsStorable(Type type) =>
        IsPlain(type) || type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || AssetStore.IsAssetType(type);

    private static bool IsPlain(Type type)
    {
        // A nullable type counts as the type inside it. ReadPlain unwraps it in the same way, so
        // the two have to agree on the types they cover.
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
               || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)
               || type == typeof(Quaternion) || type == typeof(Color);
    }

    private object? ReadPlain(YamlNode node, Type type, string field)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        // Room for the largest vector; the smaller ones pass a slice, whose length tells Numbers
        // how many to expect.
        Span<float> v = stackalloc float[4];
        if (type == typeof(Vector2)) { Numbers(node, v[..2], field); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) return ReadVector3(node, field);
        if (type == typeof(Vector4)) { Numbers(node, v, field); return new Vector4(v[0], v[1], v[2], v[3]); }
        // Written as angles, two or three of them, and turned into a quaternion here; four raw
        // components are refused by ReadVector3.
        if (type == typeof(Quaternion)) return Transform.FromEuler(ReadVector3(node, field));

        if (!node.IsScalar) throw Error(node, $"field '{field}' expects {Describe(type)}, found {Found(node)}");
        // Numbers and flags are read from the file's characters; a string is made only for text that is kept.
        var text = node.Span;
        var invariant = CultureInfo.InvariantCulture;
        if (type == typeof(string)) return node.Text;
        // Only these exact lowercase words count; "True", "yes" and "1" are errors.
        if (type == typeof(bool))
            return text is "true" ? true : text is "false" ? false : throw Expected(node, field, type);
        if (type == typeof(Color))
            return Color.TryParse(node.Text!, out var color) ? color : throw Expected(node, field, type);
        if (type.IsEnum)
        {
            // TryParse also accepts numbers and comma-separated names, so IsDefined is needed to
            // turn away a value that has no member of its own, such as "99" in an enum of three.
            if (Enum.TryParse(type, text, ignoreCase: true, out var member) && Enum.IsDefined(type, member!)) return member;
            throw Error(node, $"field '{field}' expects one of {string.Join(", ", Enum.GetNames(type))}, found \"{node.Text}\"");
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            // The invariant culture makes "1.5" mean the same on every machine. An exponent is
            // allowed but no thousands separator, so "1,5" is an error and not 15.
            if (double.TryParse(text, NumberStyles.Float, invariant, out var d))
                return type == typeof(float) ? (float)d : Convert.ChangeType(d, type, invariant);
            throw Expected(node, field, type);
        }
        // Whole numbers pass through long and are then narrowed: 300 for a byte parses but
        // overflows in ChangeType, giving the range message. "2.5" does not parse at all and ends
        // at the general error below. Char is kept out so that "7" means the character and not the
        // code 7.
        if (type.IsPrimitive && type != typeof(char) && long.TryParse(text, NumberStyles.Integer, invariant, out var whole))
        {
            try
            {
                return Convert.ChangeType(whole, type, invariant);
            }
            catch (OverflowException)
            {
                throw Error(node, $"field '{field}' expects {Describe(type)}, and {node.Text} is out of its range");
            }
        }
        if (type == typeof(char) && text.Length == 1) return text[0];
        throw Expected(node, field, type);
    }

    private Vector3 ReadVector3(YamlNode node, string field)
    {
        Span<float> v = stackalloc float[3];
        // Two numbers are enough for a flat vector: [3, 4] gives (3, 4, 0). With any other count
        // the span keeps its length of three, and Numbers refuses all but a list of three.
        if (node is { IsSequence: true, Count: 2 }) v = v[..2];
        Numbers(node, v, field);
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0);
    }

    /// <summary>Fills <paramref name="numbers"/> from a list of exactly as many numbers.</summary>
    private void Numbers(YamlNode node, Span<float> numbers, string field)
    {
        // The count is compared before the loop writes, so the index cannot run past the span. A
        // bad item is reported at its own line, which helps in a list spread over several.
        if (!node.IsSequence || node.Count != numbers.Length)
            throw Error(node, $"field '{field}' expects a list of {numbers.Length} numbers, found {Found(node)}");
        var i = 0;
        foreach (var item in node.Children)
            numbers[i++] = item.IsScalar && float.TryParse(item.Span, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                ? f
                : throw Error(item, $"field '{field}' expects a number, found {Found(item)}");
    }

    private EngineObject LoadAsset(Type type, string path, YamlNode node)
    {
        try
        {
            // A data asset named only for later (see _later) keeps its pictures unread for now; so do
            // the pictures of a data asset read for later.
            var later = (_defersArguments && _argumentDepth > 0 && typeof(DataAsset).IsAssignableFrom(type)) || !_readsPictures;
            // Loading may read another scene-format or data file on this thread, with a reader of
            // its own, before it returns.
            var asset = _assets.Load(type, path, _types, readPictures: !later);
            var pictures = AssetStore.PicturesOf(asset);
            // Pictures put off are added too: the set says which sprites the file uses, not which
            // have been read.
            _sprites.UnionWith(pictures);
            // Only a scene's reader keeps this list. A data asset being read for later has no such
            // list to hand on; its sprites reach the scene through PicturesOf when the load
            // returns.
            if (later && _defersArguments) _later.AddRange(pictures);
            return asset;
        }
        catch (SceneFileException)
        {
            // The error already names the nested file and the line in it, which is more exact than
            // the place that named the asset.
            throw;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            // A missing or unreadable asset becomes an error of the line that names it, with the
            // cause kept inside. Exceptions of other kinds pass through as they are.
            throw new SceneFileException(_file, Line(node), $"{Describe(type)} '{path}' cannot be loaded: {e.Message}", e);
        }
    }

    /// <summary>
    /// The wording for "expects ..." in errors. The special types have to be tested before the
    /// general last line, which gives just the type's name.
    /// </summary>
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

    private static string Found(YamlNode node) => node.Kind switch
    {
        YamlKind.Scalar => $"\"{node.Text}\"",
        YamlKind.Sequence => "a list",
        YamlKind.Mapping => "a mapping",
        _ => "nothing",
    };

    /// <summary>
    /// Quoted text is not plain, so "" in quotes is an empty string and "null" in quotes is the
    /// word, while the same without quotes means no value.
    /// </summary>
    private static bool IsNull(YamlNode node) =>
        node is { IsScalar: true, IsPlain: true } && node.Span is "" or "~" or "null";

    private SceneFileException Expected(YamlNode node, string field, Type type) =>
        Error(node, $"field '{field}' expects {Describe(type)}, found \"{node.Text}\"");

    /// <summary>
    /// A missing key has no line of its own, so the error points to the mapping that should hold
    /// it.
    /// </summary>
    private YamlNode Required(YamlNode map, string key) =>
        Optional(map, key) ?? throw Error(map, $"expects '{key}:'");

    private static YamlNode? Optional(YamlNode map, string key) => map.Get(key);

    /// <summary>
    /// Empty text is refused, as names, paths and type names all need something in them. Text
    /// fields do not come through here but through ReadPlain, so they may be empty.
    /// </summary>
    private string Scalar(YamlNode node, string what) =>
        node is { IsScalar: true, Span.Length: > 0 } ? node.Text! : throw Error(node, $"expects {what}, found {Found(node)}");

    private YamlNode.Items Sequence(YamlNode node, string what) =>
        node.IsSequence ? node.Children : throw Error(node, $"expects {what}, found {Found(node)}");

    private static int Line(YamlNode node) => node.Line;

    private SceneFileException Error(YamlNode node, string problem) => new(_file, Line(node), problem);
}
