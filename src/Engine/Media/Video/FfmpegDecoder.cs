using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Processes;

namespace Engine.Media.Video;

/// <summary>
/// Decodes with Debian's ffprobe and ffmpeg run as child processes: ffprobe reads a file's
/// metadata, and a decoding runs one ffmpeg for the picture and every sound track together.
/// </summary>
public sealed partial class FfmpegDecoder : IVideoDecoder
{
    /// <summary>How long ffprobe may take over one file before it is stopped and the file refused.</summary>
    public static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a decoding's ffmpeg may keep the reader waiting on its output (for a wanted frame or
    /// the sound with it) before it is taken for stuck, stopped, and the picture ends there. A seek's
    /// first frame takes well under a second even on a busy machine.
    /// </summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(10);

    private readonly string _ffprobe;
    private readonly string _ffmpeg;
    private readonly TimeSpan _probeLimit;
    private readonly TimeSpan _stallLimit;

    public FfmpegDecoder()
        : this("ffprobe", "ffmpeg", ProbeLimit)
    {
    }

    /// <summary>Runs other programs in place of ffprobe and ffmpeg, with other limits (tests).</summary>
    internal FfmpegDecoder(string ffprobe, string ffmpeg, TimeSpan probeLimit, TimeSpan? stallLimit = null)
    {
        _ffprobe = ffprobe;
        _ffmpeg = ffmpeg;
        _probeLimit = probeLimit;
        _stallLimit = stallLimit ?? StallLimit;
    }

    public VideoInfo Probe(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"{path}: there is no such file.", path);
        string[] arguments = ["-v", "error", "-print_format", "json", "-show_streams", "-show_format", InputOf(path)];
        (int ExitCode, string Output, IReadOnlyList<string> Errors) run;
        try
        {
            run = ChildProcess.Run(_ffprobe, arguments, _probeLimit);
        }
        catch (Exception e) when (e is ToolMissingException or TimeoutException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        if (run.ExitCode != 0)
        {
            var reason = run.Errors.Count > 0 ? Reason(path, run.Errors) : $"ffprobe exited with code {run.ExitCode}";
            throw new InvalidDataException($"{path}: not a video that can be read: {reason}.");
        }
        return ProbeReport.Parse(path, run.Output);
    }

    public IVideoDecoding Start(string path, VideoInfo info, long firstFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(firstFrame);
        return new FfmpegDecoding(_ffmpeg, path, info, firstFrame, _stallLimit);
    }

    /// <summary>
    /// The file as ffmpeg's input: a full path, so that a name beginning with '-' is not read as an
    /// option nor one with a ':' as a protocol.
    /// </summary>
    internal static string InputOf(string path) => Path.GetFullPath(path);

    /// <summary>Seconds as ffmpeg's -ss takes them: fixed-point, to the microsecond it keeps.</summary>
    internal static string Seconds(double seconds) => seconds.ToString("0.000000", CultureInfo.InvariantCulture);

    /// <summary>ffmpeg's last error lines in one line, without the file's name and the "[demuxer @ 0x…]" prefixes.</summary>
    internal static string Reason(string path, IReadOnlyList<string> lines)
    {
        var full = InputOf(path) + ": ";
        return string.Join("; ", lines
            .Select(line => Prefix().Replace(line, "").Replace(full, "").Trim())
            .Where(line => line.Length > 0)
            .Distinct());
    }

    [GeneratedRegex(@"^\[[^\]]* @ 0x[0-9a-f]+\] ")]
    private static partial Regex Prefix();
}
