namespace Engine.Platform;

/// <summary>
/// Sound output. <see cref="Read"/> runs on the loading threads while a scene loads; everything
/// else on the main thread. A backend without a sound device still reads files and hands out
/// voices, which stay silent but report playing for the sound's length, so waits and lengths are
/// the same with or without a device.
/// </summary>
public interface IAudio
{
    /// <summary>Reads a WAV or Ogg Vorbis file, its length known from then on; it must not touch the sound device.</summary>
    /// <exception cref="InvalidDataException">the file is not a sound the backend can read</exception>
    SoundData Read(string path);

    /// <summary>A voice that plays the sound once each time it is played; several voices of one sound mix.</summary>
    IVoice CreateVoice(SoundData sound);

    /// <summary>
    /// A stream that plays what the source hands over, paused until played; null when there is no
    /// sound device, and the caller keeps time by the game clock instead.
    /// </summary>
    IAudioStream? OpenStream(IPcmSource source);

    /// <summary>
    /// 0 (silent) to 1 (as the files are), default 1: scales every stream, the sound of songs and
    /// videos. Main thread; reaches what already plays within one mix block.
    /// </summary>
    float MusicVolume { get; set; }

    /// <summary>0 to 1, default 1: scales every voice (effects, one-shots, button sounds), as <see cref="MusicVolume"/> does the streams.</summary>
    float EffectsVolume { get; set; }

    /// <summary>
    /// Nothing is heard while true, and everything runs as with sound: voices end on time, streams
    /// are pulled and count their frames played. Main thread; the volumes are kept for unmuting.
    /// </summary>
    bool Muted { get; set; }
}

/// <summary>The one rule for a volume given from outside: clamped to 0 to 1, and NaN taken as silence.</summary>
public static class SoundVolume
{
    public static float Clamp(float volume) => float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0, 1);
}

/// <summary>A sound as the backend read it: its length, and whatever the backend keeps to play it.</summary>
public class SoundData(string path, float length)
{
    /// <summary>The file it was read from, as given to <see cref="IAudio.Read"/>.</summary>
    public string Path { get; } = path;

    /// <summary>Seconds from the first sample to the last.</summary>
    public float Length { get; } = length;
}

/// <summary>One playing of a sound. Disposing it stops it and frees the backend's copy. Main thread only.</summary>
public interface IVoice : IDisposable
{
    /// <summary>Starts the sound from its beginning (again, if it is playing).</summary>
    void Play();

    void Stop();

    /// <summary>0 (silent) to 1 (as the file is); takes effect at once, playing or not.</summary>
    float Volume { set; }

    /// <summary>True from <see cref="Play"/> until the sound has ended or been stopped.</summary>
    bool IsPlaying { get; }
}

/// <summary>The one shape of streamed sound: 48,000 frames a second, two channels interleaved (left, right), 32-bit floats from −1 to 1.</summary>
public static class PcmFormat
{
    public const int SampleRate = 48_000;
    public const int Channels = 2;
}

/// <summary>
/// Samples for a stream, in <see cref="PcmFormat"/>. <see cref="Read"/> runs on the sound device's
/// thread and must never block: it hands over what it has at once.
/// </summary>
public interface IPcmSource
{
    /// <summary>Copies up to <c>into.Length</c> samples (whole frames) and returns how many it copied; 0 when none are ready yet.</summary>
    int Read(Span<float> into);

    /// <summary>True once every sample has been read and no more will come.</summary>
    bool Ended { get; }
}

/// <summary>
/// A stream the device pulls from its source while playing (a video's sound track). Frames the
/// source did not have in time are played as silence and not counted. Main thread only, except
/// that <see cref="FramesPlayed"/> may be read anywhere.
/// </summary>
public interface IAudioStream : IDisposable
{
    /// <summary>Starts or resumes pulling from the source.</summary>
    void Play();

    /// <summary>Stops pulling; what was counted stays counted.</summary>
    void Pause();

    /// <summary>0 (silent) to 1; the stream goes on being pulled and counted at 0.</summary>
    float Volume { set; }

    /// <summary>Frames taken from the source and played so far, less those the device still holds, as near as the backend knows.</summary>
    long FramesPlayed { get; }
}
