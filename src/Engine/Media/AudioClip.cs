using Engine.Objects;
using Engine.Platform;

namespace Engine.Media;

/// <summary>
/// A sound file (WAV or Ogg Vorbis) under the content root, loaded with <c>!asset path</c> or as a
/// built-in resource. The backend reads it when the scene that names it loads, off the main
/// thread, so a broken file is an error of that scene's file and line, and a tap never waits for
/// a decoder.
/// </summary>
public sealed class AudioClip : EngineObject
{
    internal AudioClip(string path, SoundData sound)
    {
        Path = path;
        Sound = sound;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>The path under the content root it was loaded from.</summary>
    public string Path { get; }

    /// <summary>Seconds from its first sample to its last, known from the moment it is loaded.</summary>
    public float Length => Sound.Length;

    /// <summary>What the backend read, for its voices.</summary>
    internal SoundData Sound { get; }
}
