namespace Engine.Media.Video;

/// <summary>Decodes with Debian's ffprobe and ffmpeg run as child processes.</summary>
public sealed class FfmpegDecoder : IVideoDecoder
{
    public VideoInfo Probe(string path) => throw new NotImplementedException();

    public IVideoDecoding Start(string path, VideoInfo info, long firstFrame) => throw new NotImplementedException();
}
