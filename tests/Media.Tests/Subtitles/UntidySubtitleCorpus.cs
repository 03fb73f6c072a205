using System.Text.Json;

namespace Media.Tests.Subtitles;

/// <summary>One cue as a child sees it: start and end in milliseconds and its visible lines joined by LF.</summary>
internal sealed record ShownCue(long Start, long End, string Text)
{
    public override string ToString() => $"{Start}-{End} \"{Text.Replace("\n", "|", StringComparison.Ordinal)}\"";
}

/// <summary>A corpus file: how it was written and the cues it was written with.</summary>
internal sealed record CorpusFile(string Path, string Name, string Encoding, string LineEnd, IReadOnlyList<string> Departures, IReadOnlyList<ShownCue> Intended);

/// <summary>What one peer made of a file: its cues, or why it refused the file.</summary>
internal sealed record PeerReading(IReadOnlyList<ShownCue>? Cues, string? Refused);

/// <summary>
/// The untidy subtitle files of tools/subtitles/make corpus, made once for the test run into a scratch
/// folder, and what python3-srt and ffmpeg make of each (tools/subtitles/peers).
/// </summary>
public sealed class UntidySubtitleCorpus : IDisposable
{
    /// <summary>The peers, as tools/subtitles/peers names them.</summary>
    public static readonly string[] PeerNames = ["python3-srt", "ffmpeg"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"playwheel-untidy-srt-{Guid.NewGuid():N}");

    internal IReadOnlyList<CorpusFile> Files { get; }

    /// <summary>Each file's name, then each peer's name, to its reading.</summary>
    internal IReadOnlyDictionary<string, IReadOnlyDictionary<string, PeerReading>> Peers { get; }

    public UntidySubtitleCorpus()
    {
        var tools = Path.Combine(RepositoryRoot.Path, "tools", "subtitles");
        var made = ToolRun.Of(ToolRun.Python, Path.Combine(tools, "make"), "corpus", _folder);
        if (made.ExitCode != 0)
            throw new InvalidOperationException($"tools/subtitles/make corpus failed (exit {made.ExitCode}):\n{made.Output}");

        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, "manifest.json")));
        Files = manifest.RootElement.EnumerateArray().Select(entry => new CorpusFile(
            Path.Combine(_folder, entry.GetProperty("file").GetString()!),
            entry.GetProperty("file").GetString()!,
            entry.GetProperty("encoding").GetString()!,
            entry.GetProperty("line_end").GetString()!,
            entry.GetProperty("departures").EnumerateArray().Select(d => d.GetString()!).ToList(),
            Cues(entry.GetProperty("cues")))).ToList();

        var peersFile = Path.Combine(_folder, "peers.json");
        var peers = ToolRun.Of(ToolRun.Python, Path.Combine(tools, "peers"), _folder, peersFile);
        if (peers.ExitCode != 0)
            throw new InvalidOperationException(
                $"tools/subtitles/peers failed (exit {peers.ExitCode}); it needs python3-srt and ffmpeg, which scripts/setup installs:\n{peers.Output}");
        using var readings = JsonDocument.Parse(File.ReadAllText(peersFile));
        Peers = readings.RootElement.EnumerateObject().ToDictionary(
            file => file.Name,
            file => (IReadOnlyDictionary<string, PeerReading>)file.Value.EnumerateObject().ToDictionary(
                peer => peer.Name,
                peer => peer.Value.TryGetProperty("cues", out var cues)
                    ? new PeerReading(Cues(cues), null)
                    : new PeerReading(null, peer.Value.GetProperty("refused").GetString())));
    }

    private static List<ShownCue> Cues(JsonElement cues) =>
        cues.EnumerateArray().Select(c => new ShownCue(c[0].GetInt64(), c[1].GetInt64(), c[2].GetString()!)).ToList();

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}
