namespace Engine.Media;

/// <summary>
/// The audio sources with sounds to watch, advanced in phase 6 after the animators: ended one-shots
/// are freed and looping clips start again. A source leaves the list once it has nothing sounding.
/// </summary>
internal sealed class AudioRunner
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<Platform.IVoice> _finishing = new();

    public void Add(AudioSource source) => _sources.Add(source);

    /// <summary>Lets a voice whose source is gone sound to its end; it is freed then.</summary>
    public void Finish(Platform.IVoice voice) => _finishing.Add(voice);

    public void Advance()
    {
        for (var i = _finishing.Count - 1; i >= 0; i--)
        {
            if (_finishing[i].IsPlaying) continue;
            _finishing[i].Dispose();
            _finishing.RemoveAt(i);
        }
        if (_sources.Count == 0) return;
        // Backwards, so that a source that drops out leaves the part still to walk as it was.
        for (var i = _sources.Count - 1; i >= 0; i--)
            if (!_sources[i].Exists || !_sources[i].Advance()) _sources.RemoveAt(i);
    }
}
