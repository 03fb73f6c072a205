namespace Engine.Objects;

/// <summary>The declared tag list. A scene object's tag must be one of these.</summary>
public sealed class Tags
{
    public const string Untagged = "Untagged";

    private readonly HashSet<string> _declared = new(StringComparer.Ordinal) { Untagged, Rendering.Camera.MainCameraTag };

    public IReadOnlyCollection<string> Declared => _declared;

    /// <summary>Adds tags to the list; declaring one twice is harmless.</summary>
    public void Declare(params string[] tags)
    {
        foreach (var tag in tags) _declared.Add(tag);
    }

    public bool IsDeclared(string tag) => _declared.Contains(tag);

    internal string Validate(string tag) => _declared.Contains(tag)
        ? tag
        : throw new ArgumentException($"tag '{tag}' is not declared; declared tags: {string.Join(", ", _declared.Order())}");
}
