using Engine.Assets;
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Serialization;

/// <summary>
/// Makes scene objects from stored objects, on the main thread. The whole tree is made first, then
/// stored values are set (so references find their objects), and only then may hooks run.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly World _world;
    private readonly Scene _scene;
    private readonly List<(Component Component, StoredComponent Stored, ReferenceScope Scope)> _pending = new();

    private SceneBuilder(World world, Scene scene)
    {
        _world = world;
        _scene = scene;
    }

    /// <summary>Builds a scene's root objects, dormant: the caller awakens them.</summary>
    public static void BuildScene(World world, Scene scene, SceneDocument document)
    {
        var builder = new SceneBuilder(world, scene);
        var scope = new ReferenceScope(document.File, () => scene.RootObjects, scene);
        foreach (var stored in document.Roots) builder.BuildObject(stored, null, scope);
        builder.SetValues();
    }

    /// <summary>
    /// Builds one copy of a stored tree apart from the scene, dormant: nothing is attached until the
    /// whole copy exists and its values are set, so a copy that fails leaves nothing behind. The
    /// caller attaches and awakens it.
    /// </summary>
    public static SceneObject BuildDetached(World world, Scene scene, StoredObject root, string file)
    {
        var builder = new SceneBuilder(world, scene);
        var copy = builder.BuildTemplateCopy(root, file, null, detached: true);
        builder.SetValues();
        return copy;
    }

    private SceneObject BuildTemplateCopy(StoredObject root, string file, SceneObject? parent, bool detached = false)
    {
        // Paths in a template start with its root's own name, even when the placing file renames the copy.
        SceneObject? copy = null;
        var scope = new ReferenceScope(file, () => [copy!], _scene, root.Name);
        copy = BuildObject(root, parent, scope, detached);
        return copy;
    }

    private SceneObject BuildObject(StoredObject stored, SceneObject? parent, ReferenceScope scope, bool detached = false)
    {
        SceneObject obj;
        if (stored.Template is { } template)
        {
            obj = BuildTemplateCopy(template.Root, template.Path, parent, detached);
            obj.Name = stored.Name;
            if (stored.Rect is not null && obj.Rect is null) obj.AddComponentDormant(typeof(Ui.UiRect));
        }
        else
        {
            obj = detached
                ? _world.CreateDetached(stored.Name, ui: stored.Rect is not null, _scene)
                : _world.CreateObject(stored.Name, parent, ui: stored.Rect is not null, scene: _scene);
        }

        if (stored.Tag is { } tag)
        {
            if (!_world.Tags.IsDeclared(tag))
                throw new SceneFileException(scope.File, stored.Line, $"tag '{tag}' is not declared; declared tags: {string.Join(", ", _world.Tags.Declared)}");
            obj.Tag = tag;
        }
        if (stored.Active is { } active) obj.SetActiveSelfDormant(active);
        if (stored.Position is { } position) obj.Transform.LocalPosition = position;
        if (stored.Rotation is { } rotation) obj.Transform.LocalRotation = Transform.FromEuler(rotation);
        if (stored.Scale is { } scale) obj.Transform.LocalScale = scale;
        if (stored.Rect is { } rect) _pending.Add((obj.Transform, rect, scope));

        // Only an object of several entries can have one claimed by an earlier entry.
        var claimed = stored.Components.Count > 1 ? new HashSet<Component>(ReferenceEqualityComparer.Instance) : null;
        foreach (var entry in stored.Components)
        {
            // A template copy's own components take the overrides; otherwise the entry adds one.
            // Components added because another requires them are taken up by a later entry of their type.
            var existing = stored.Template is not null || HasRequirer(stored, entry)
                ? FindUnclaimed(obj, entry.Type, claimed)
                : null;
            var component = existing ?? obj.AddComponentDormant(entry.Type);
            claimed?.Add(component);
            _pending.Add((component, entry, scope));
        }

        foreach (var child in stored.Children) BuildObject(child, obj, scope);
        return obj;
    }

    private static bool HasRequirer(StoredObject stored, StoredComponent entry)
    {
        foreach (var other in stored.Components)
        {
            if (other == entry) return false;
            if (RequiresAttribute.Of(other.Type).Contains(entry.Type)) return true;
        }
        return false;
    }

    private static Component? FindUnclaimed(SceneObject obj, Type type, HashSet<Component>? claimed)
    {
        foreach (var component in obj.Components)
            if (component.GetType() == type && claimed?.Contains(component) != true) return component;
        return null;
    }

    private void SetValues()
    {
        foreach (var (component, stored, scope) in _pending)
        {
            SetFields(component, stored, scope);
            Events.EventFields.Bind(component, _world);
        }
    }

    private static void SetFields(Component component, StoredComponent stored, ReferenceScope scope)
    {
        foreach (var field in stored.Fields)
        {
            object? value;
            try
            {
                value = field.Value.Make(scope);
            }
            catch (SceneFileException)
            {
                throw;
            }
            catch (Exception e)
            {
                throw new SceneFileException(scope.File, field.Line, $"field '{field.Member.Name}' could not be set: {e.Message}", e);
            }
            try
            {
                field.Member.Set(component, value);
            }
            catch (Exception e)
            {
                var problem = e.InnerException?.Message ?? e.Message;
                throw new SceneFileException(scope.File, field.Line, $"field '{field.Member.Name}' of {stored.Type.Name} rejects that value: {problem}", e);
            }
        }
    }
}
