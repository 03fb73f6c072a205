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
    IVideoDecoding Start(string path, VideoInfo info, long firstFrame);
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
