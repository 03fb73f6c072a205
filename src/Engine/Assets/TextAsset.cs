using Engine.Objects;

namespace Engine.Assets;

/// <summary>A text resource (subtitles, for one), read as UTF-8.</summary>
public sealed class TextAsset(string path, string text) : EngineObject
{
    public string Path { get; } = path;
    public string Text { get; } = text;
}
