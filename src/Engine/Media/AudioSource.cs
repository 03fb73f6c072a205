using Engine.Objects;
using Engine.Platform;

namespace Engine.Media;

/// <summary>
/// Plays sounds from its scene object: its own <see cref="Clip"/> with <see cref="Play"/>, and any
/// number of one-shots over it and over each other. Switching it off, deactivating its object or
/// destroying it stops every sound it plays.
/// </summary>
public sealed class AudioSource : EnableableComponent
{
    private readonly List<IVoice> _oneShots = new();
    private readonly List<float> _oneShotVolumes = new();
    private IVoice? _voice;
    private AudioClip? _voiceClip;
    private float _volume = 1;
    private bool _mute;
    private bool _listed;
    private bool _played;

    /// <summary>The source's own sound, played by <see cref="Play"/>.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1; scales its own clip and every one-shot, at once, playing or not.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            ApplyVolumes();
        }
    }

    /// <summary>Silences every sound of the source without stopping it; they go on, unheard.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolumes();
        }
    }

    /// <summary>
    /// When set, the sounds still playing when the source is destroyed (its scene replaced, say) are
    /// heard to their end instead of stopping: a button's tap sound outlives the scene it leaves.
    /// Switching the source off or deactivating its object still stops them.
    /// </summary>
    public bool FinishWhenDestroyed { get; set; }

    /// <summary>Whether its own clip starts again when it ends (checked in phase 6 of each frame).</summary>
    public bool Loop { get; set; }

    /// <summary>True while its own clip or a one-shot is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voice is { IsPlaying: true }) return true;
            foreach (var voice in _oneShots)
                if (voice.IsPlaying) return true;
            return false;
        }
    }

    private bool CanPlay => IsActiveAndEnabled;

    /// <summary>Plays <see cref="Clip"/> from its beginning; a one-shot already sounding goes on. Nothing while switched off.</summary>
    public void Play()
    {
        if (!CanPlay || Clip is not { } clip) return;
        if (_voice is null || !ReferenceEquals(_voiceClip, clip))
        {
            _voice?.Dispose();
            _voice = World.Platform.Audio.CreateVoice(clip.Sound);
            _voiceClip = clip;
        }
        _voice.Volume = Audible(1);
        _voice.Play();
        _played = true;
        List();
    }

    /// <summary>Stops its own clip; the one-shots go on.</summary>
    public void Stop()
    {
        _played = false;
        _voice?.Stop();
    }

    /// <summary>
    /// Plays a clip once at the volume given (times <see cref="Volume"/>), mixed over the source's
    /// own clip and over the one-shots already sounding, none of which it stops. Nothing while switched off.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volume = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay) return;
        var voice = World.Platform.Audio.CreateVoice(clip.Sound);
        volume = Math.Clamp(volume, 0, 1);
        voice.Volume = Audible(volume);
        voice.Play();
        _oneShots.Add(voice);
        _oneShotVolumes.Add(volume);
        List();
    }

    private float Audible(float volume) => _mute ? 0 : volume * _volume;

    private void ApplyVolumes()
    {
        if (_voice is not null) _voice.Volume = Audible(1);
        for (var i = 0; i < _oneShots.Count; i++) _oneShots[i].Volume = Audible(_oneShotVolumes[i]);
    }

    private void List()
    {
        if (_listed) return;
        _listed = true;
        World.Audio.Add(this);
    }

    /// <summary>
    /// Phase 6: lets go of one-shots that have ended and starts a looping clip again. False once
    /// nothing is left to watch, and the runner drops the source.
    /// </summary>
    internal bool Advance()
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].IsPlaying) continue;
            _oneShots[i].Dispose();
            _oneShots.RemoveAt(i);
            _oneShotVolumes.RemoveAt(i);
        }
        // Stop ends a loop; only a clip that was played and not stopped comes round again.
        if (Loop && _played && _voice is { IsPlaying: false } && CanPlay) _voice.Play();
        _listed = _oneShots.Count > 0 || (_voice is not null && ((Loop && _played) || _voice.IsPlaying));
        return _listed;
    }

    /// <summary>Stops and frees every voice: the source was switched off, its object deactivated or it is destroyed.</summary>
    internal void Silence()
    {
        foreach (var voice in _oneShots) voice.Dispose();
        _oneShots.Clear();
        _oneShotVolumes.Clear();
        _voice?.Dispose();
        _voice = null;
        _voiceClip = null;
        _played = false;
    }

    internal override void OnEnabledChanged()
    {
        if (!Enabled) Silence();
    }

    internal override void ObjectDeactivated() => Silence();

    internal override void Detach()
    {
        if (FinishWhenDestroyed)
        {
            // Only what is sounding goes on; a looping clip plays out its current round.
            foreach (var voice in _oneShots)
                if (voice.IsPlaying) World.Audio.Finish(voice);
                else voice.Dispose();
            _oneShots.Clear();
            _oneShotVolumes.Clear();
            if (_voice is { IsPlaying: true } own) World.Audio.Finish(own);
            else _voice?.Dispose();
            _voice = null;
            _voiceClip = null;
            _played = false;
            return;
        }
        Silence();
    }
}
