using System.Collections;
using Engine.Media;
using Engine.Objects;
using Engine.Routines;

namespace App;

/// <summary>
/// Plays one clip at a time through to its end, reached through <see cref="Instance"/>: a request
/// while a clip plays is dropped, never queued and never laid over the first.
/// </summary>
[Requires(typeof(AudioSource))]
public sealed class OneShotAudioSource : Behaviour
{
    /// <summary>The one constructed last; none once that one has been disabled, even if it is enabled again.</summary>
    public static OneShotAudioSource? Instance;

    /// <summary>The clip most recently started; nothing reads it back.</summary>
    public AudioClip? currentAudioClip;

    /// <summary>True from the start of a clip until its length has passed in game time.</summary>
    private bool _isPlaying;

    public OneShotAudioSource() => Instance = this;

    public bool isPlaying => _isPlaying;

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Plays the clip as a one-shot on this object's audio source, unless a clip is playing.</summary>
    public void PlayUntilComplete(AudioClip clip)
    {
        if (_isPlaying) return;
        StartRoutine(_PlayUntilComplete(clip));
    }

    private IEnumerator _PlayUntilComplete(AudioClip clip)
    {
        currentAudioClip = clip;
        GetComponent<AudioSource>()!.PlayOneShot(clip);
        _isPlaying = true;
        try
        {
            yield return new WaitForSeconds(clip.Length);
        }
        finally
        {
            // Also when the routine ends with its object (switched off or destroyed mid-clip, which
            // stops the sound too): left set, the flag would drop every later request for good.
            _isPlaying = false;
        }
    }
}
