namespace Engine.Objects;

/// <summary>
/// Questions asked of a scene object that need nothing of its insides. They are extension methods
/// on purpose: an extended event's member scan lists a scene object's own methods as things a
/// listener can call, and a query whose answer would be dropped has no place in that list.
/// </summary>
public static class SceneObjectQueries
{
    public static bool CompareTag(this SceneObject obj, string tag) => string.Equals(obj.Tag, tag, StringComparison.Ordinal);

    public static SceneObject GetChild(this SceneObject obj, int index) => obj.Children[index];

    /// <summary>A direct child by name, or a descendant by a path such as "Panel/Button".</summary>
    public static SceneObject? Find(this SceneObject obj, string path)
    {
        var current = obj;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current.Children)
                if (child.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }
}
