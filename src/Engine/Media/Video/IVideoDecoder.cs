using Engine.Platform;

namespace Engine.Media.Video;

/// <summary>
/// What a video file holds, read before any frame is decoded. Frames are at a constant rate, so
/// frame <c>n</c> starts at <c>n / FrameRate</c> seconds and <see cref="Length"/> is
/// <c>FrameCount / FrameRate</c>.
/// </summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount, int AudioTrackCount)
{
    /// <summary>Seconds from the start of the first frame to the end of the last.</summary>
    public double Length => FrameRate > 0 ? FrameCount / FrameRate : 0;

    /// <summary>
    /// The channels of each sound track, in order, where the file says (0 where it does not);
    /// empty when not known at all, which plays as if every track were mono.
    /// </summary>
    public IReadOnlyList<int> AudioChannels { get; init; } = [];

    /// <summary>Whether sound track <paramref name="track"/> has two channels or more, so that what they share can be told from what they do not.</summary>
    public bool IsStereo(int track) => track >= 0 && track < AudioChannels.Count && AudioChannels[track] >= 2;

    public bool Equals(VideoInfo? other) =>
        other is not null && Width == other.Width && Height == other.Height && FrameRate.Equals(other.FrameRate)
        && FrameCount == other.FrameCount && AudioTrackCount == other.AudioTrackCount && AudioChannels.SequenceEqual(other.AudioChannels);

    public override int GetHashCode() => HashCode.Combine(Width, Height, FrameRate, FrameCount, AudioTrackCount, AudioChannels.Count);
}

/// <summary>How a clip's sound is played. A fixed set: the filters behind them are the engine's own, never text from outside.</summary>
public enum VideoSound
{
    /// <summary>As the file has it.</summary>
    AsRecorded,

    /// <summary>
    /// The voice turned down, for singing along in place of it: in each sound track of two channels
    /// or more, what the channels share is cancelled in the voice's band (<see cref="VoiceCut"/>);
    /// a mono track plays as it is.
    /// </summary>
    VoiceTurnedDown,
}

/// <summary>One decoded frame: its index in the clip and its pixels in the layout <see cref="IVideoTexture"/> takes.</summary>
public sealed class VideoFrame(byte[] pixels)
{
    public long Index { get; set; }

    /// <summary><see cref="IVideoTexture.FrameBytes"/> bytes, reused once the frame is handed back.</summary>
    public byte[] Pixels { get; } = pixels;
}

/// <summary>
/// Reads video files for the video player. <see cref="Probe"/> may run on any thread; a decoding
/// works on its own threads and is read from the main thread (frames) and the sound device's
/// thread (samples).
/// </summary>
public interface IVideoDecoder
{
    /// <summary>The file's size, rate, frame count and sound tracks.</summary>
    /// <exception cref="FileNotFoundException">there is no such file</exception>
    /// <exception cref="InvalidDataException">the file is not a video that can be read; the message names it and says why</exception>
    VideoInfo Probe(string path);

    /// <summary>
    /// Starts decoding at frame <paramref name="firstFrame"/>: frames in order from it, and the
    /// samples of each sound track from the frame's start time (<see cref="PcmFormat"/>). Returns at
    /// once; frames arrive as they are decoded.
    /// </summary>
    /// <param name="sound">how the sound tracks are played</param>
    IVideoDecoding Start(string path, VideoInfo info, long firstFrame, VideoSound sound = VideoSound.AsRecorded);
}

/// <summary>
/// One run of decoding from a start frame to the end of the clip. Disposing it stops the decoding
/// and frees everything it holds, child processes included; a clip that is sought decodes again
/// from a new start.
/// </summary>
public interface IVideoDecoding : IDisposable
{
    /// <summary>Takes the next frame, if one is decoded; hand it back with <see cref="Recycle"/> once its pixels are used. Main thread.</summary>
    bool TryTake(out VideoFrame frame);

    /// <summary>Gives a taken frame's buffer back for a later frame. Main thread.</summary>
    void Recycle(VideoFrame frame);

    /// <summary>True once every frame has been taken and none will follow (the clip ended, or decoding failed).</summary>
    bool Finished { get; }

    /// <summary>Why decoding failed, naming the file, or null while it has not.</summary>
    string? Error { get; }

    /// <summary>The samples of a sound track (0 to <see cref="VideoInfo.AudioTrackCount"/> − 1), read on the sound device's thread.</summary>
    IPcmSource Audio(int track);
}
