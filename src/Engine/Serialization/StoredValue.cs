using System.Collections;
using Engine.Objects;

namespace Engine.Serialization;

/// <summary>
/// A value read from a file. Most are plain values; references to objects of the same file are
/// resolved when the objects exist, and lists and records are made fresh for every copy.
/// </summary>
internal abstract class StoredValue
{
    public abstract object? Make(ReferenceScope scope);
}

internal sealed class LiteralValue(object? value) : StoredValue
{
    public override object? Make(ReferenceScope scope) => value;
}

/// <summary>A reference by path to an object of the same file, or to a component on it.</summary>
internal sealed class ReferenceValue(string path, Type target, int line) : StoredValue
{
    public string Path { get; } = path;
    public int Line { get; } = line;

    public override object? Make(ReferenceScope scope)
    {
        var obj = scope.Find(Path)
            ?? throw new SceneFileException(scope.File, Line, $"reference '{Path}' names no object of this file");
        if (target == typeof(SceneObject) || target == typeof(EngineObject)) return obj;
        return obj.GetComponent(target)
            ?? throw new SceneFileException(scope.File, Line, $"reference '{Path}' expects a {target.Name} on that object, and it has none");
    }
}

/// <summary>
/// A reference by path (from a root's name) to an object of the scene a copy is placed in, or to a
/// component on it: how a template's controls reach the scene's one shared object (an activity's
/// utilities), which no template can name with <c>!ref</c>. Resolved when the copy is made, against
/// the scene it joins; an object the scene lacks is an error of the template's file and line.
/// </summary>
internal sealed class SceneReferenceValue(string path, Type target, int line) : StoredValue
{
    public override object? Make(ReferenceScope scope)
    {
        var obj = scope.FindInScene(path)
            ?? throw new SceneFileException(scope.File, line, $"scene reference '{path}' names no object of the scene '{scope.SceneName}' this is placed in");
        if (target == typeof(SceneObject) || target == typeof(EngineObject)) return obj;
        return obj.GetComponent(target)
            ?? throw new SceneFileException(scope.File, line, $"scene reference '{path}' expects a {target.Name} on that object, and it has none");
    }
}

internal sealed class ListValue(Type listType, Type elementType, StoredValue[] items) : StoredValue
{
    public override object? Make(ReferenceScope scope)
    {
        if (listType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Make(scope), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item.Make(scope));
        return list;
    }
}

/// <summary>A plain class or struct written as a mapping of its fields.</summary>
internal sealed class RecordValue(Type type, List<StoredField> fields, int line) : StoredValue
{
    public override object? Make(ReferenceScope scope)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var field in fields) field.Member.Set(record, field.Value.Make(scope));
        if (record is ICheckedRecord checkedRecord && checkedRecord.Problem() is { } problem)
            throw new SceneFileException(scope.File, line, problem);
        return record;
    }
}

/// <summary>
/// Where the references of one file are looked up: the scene's roots, or one copy of a template.
/// Paths start with a root's name; the first object of a name wins, as in <see cref="SceneObject.Find"/>.
/// The index is made on the first look-up, once every object of the file exists.
/// </summary>
internal sealed class ReferenceScope(string file, Func<IReadOnlyList<SceneObject>> roots, Scenes.Scene scene, string? rootName = null)
{
    private Dictionary<string, SceneObject>? _index;

    public string File { get; } = file;

    public string SceneName => scene.Name;

    /// <summary>An object of the scene the file's objects are placed in, by a path from its root's name.</summary>
    public SceneObject? FindInScene(string path) => scene.Find(path);

    public SceneObject? Find(string path)
    {
        if (_index is null)
        {
            _index = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            foreach (var root in roots()) Index(root, rootName ?? root.Name);
        }
        return _index.GetValueOrDefault(path);
    }

    private void Index(SceneObject obj, string path)
    {
        if (!_index!.TryAdd(path, obj)) return;
        foreach (var child in obj.Children) Index(child, path + "/" + child.Name);
    }
}

/// <summary>An event field: its scene-bound listeners, made fresh for every copy with their targets resolved.</summary>
internal sealed class EventValue(Type eventType, List<StoredListener> listeners) : StoredValue
{
    public override object? Make(ReferenceScope scope)
    {
        var evt = (Events.EngineEventBase)Activator.CreateInstance(eventType)!;
        foreach (var stored in listeners)
        {
            var target = (SceneObject?)stored.Target.Make(scope);
            if (target is not null && stored.ComponentType is { } type && target.GetComponent(type) is null)
                throw new SceneFileException(scope.File, stored.Line, $"listener target '{target.Name}' has no {type.Name}");
            evt.AddSceneListener(new Events.SceneListener(target, stored.ComponentType, stored.Method, stored.Argument, stored.Stored?.Make(scope)));
        }
        return evt;
    }
}

internal sealed record StoredListener(StoredValue Target, Type? ComponentType, System.Reflection.MethodInfo Method,
                                      Events.ListenerArgument Argument, StoredValue? Stored, int Line);
