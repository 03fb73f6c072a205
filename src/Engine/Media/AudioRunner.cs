namespace Engine.Media;

/// <summary>
/// The audio sources with sounds to watch, advanced in phase 6 after the animators: ended one-shots
/// are freed and looping clips start again. A source leaves the list once it has nothing sounding.
/// </summary>
internal sealed class AudioRunner
{
    private readonly List<AudioSource> _sources = new();

    public void Add(AudioSource source) => _sources.Add(source);

    public void Advance()
    {
        if (_sources.Count == 0) return;
        // Backwards, so that a source that drops out leaves the part still to walk as it was.
        for (var i = _sources.Count - 1; i >= 0; i--)
            if (!_sources[i].Exists || !_sources[i].Advance()) _sources.RemoveAt(i);
    }
}
