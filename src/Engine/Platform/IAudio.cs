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
