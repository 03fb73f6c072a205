using Engine.Objects;

namespace Engine.Media.Video;

/// <summary>
/// A video file under the content root, loaded with <c>!asset path</c>. Loading it does not read
/// the file: a clip that is missing or unreadable is found when a player is given it, which then
/// reports the error and a length of 0, so a menu of songs still opens when one of them is broken.
/// What the file holds is read once, in the background from the moment the clip is loaded, and
/// waited for by the first player that needs it.
/// </summary>
public sealed class VideoClip : EngineObject
{
    private readonly Lazy<(VideoInfo? Info, string? Error)> _probe;
    private VideoClip? _voiceTurnedDown;

    internal VideoClip(string path, string fullPath, IVideoDecoder decoder)
    {
        Path = path;
        FullPath = fullPath;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _probe = new Lazy<(VideoInfo?, string?)>(() => Probe(decoder), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private VideoClip(VideoClip of, VideoSound sound)
    {
        Path = of.Path;
        FullPath = of.FullPath;
        Name = of.Name;
        _probe = of._probe;
        Sound = sound;
    }

    /// <summary>How a player plays the clip's sound.</summary>
    public VideoSound Sound { get; }

    /// <summary>
    /// The same file with the voice turned down (<see cref="VideoSound.VoiceTurnedDown"/>), for a
    /// song that has no karaoke video of its own: what the sound's two channels share is cancelled
    /// in the voice's band. Sound that is mono, or no sound, plays as it is, and the player says so
    /// in one log line. The clip itself is unchanged; asking again gives the same clip, whose file
    /// is read once for both.
    /// </summary>
    public VideoClip WithVoiceTurnedDown()
    {
        if (Sound == VideoSound.VoiceTurnedDown) return this;
        if (Volatile.Read(ref _voiceTurnedDown) is { } made) return made;
        Interlocked.CompareExchange(ref _voiceTurnedDown, new VideoClip(this, VideoSound.VoiceTurnedDown), null);
        return _voiceTurnedDown;
    }

    /// <summary>The path under the content root it was loaded from.</summary>
    public string Path { get; }

    /// <summary>Where the file is on disk.</summary>
    public string FullPath { get; }

    /// <summary>Size, rate, frames and sound tracks; null when the file could not be read (see <see cref="Error"/>). Waits for the read.</summary>
    public VideoInfo? Info => _probe.Value.Info;

    /// <summary>Why the file could not be read, naming it; null when it could.</summary>
    public string? Error => _probe.Value.Error;

    /// <summary>Starts reading what the file holds on a worker, so that a player given the clip later need not wait.</summary>
    internal void ReadAhead() => ThreadPool.QueueUserWorkItem(static clip => _ = clip._probe.Value, this, preferLocal: false);

    private (VideoInfo?, string?) Probe(IVideoDecoder decoder)
    {
        try
        {
            return (decoder.Probe(FullPath), null);
        }
        catch (FileNotFoundException)
        {
            return (null, $"video '{Path}' not found");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the decoder could not do with the file, the player reports as the clip's error.
            return (null, $"video '{Path}' cannot be played: {e.Message}");
        }
    }
}
