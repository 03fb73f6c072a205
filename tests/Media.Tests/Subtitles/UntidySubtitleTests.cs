using System.Text;
using System.Text.RegularExpressions;
using SRT;
using Xunit.Abstractions;

namespace Media.Tests.Subtitles;

/// <summary>
/// The forgiving subtitle reader on untidy files, each departure alone and together, in every encoding and
/// with every kind of line end: every file gives the cues it was written with, and the same cues as each
/// of two other readers, python3-srt and ffmpeg, wherever they read it.
/// </summary>
public sealed partial class UntidySubtitleTests(UntidySubtitleCorpus corpus, ITestOutputHelper report) : IClassFixture<UntidySubtitleCorpus>
{
    private static readonly Dictionary<string, LenientSrt.TextEncoding> Encodings = new()
    {
        ["utf-8"] = LenientSrt.TextEncoding.Utf8,
        ["utf-8-bom"] = LenientSrt.TextEncoding.Utf8WithMark,
        ["utf-16le-bom"] = LenientSrt.TextEncoding.Utf16LittleEndianWithMark,
        ["utf-16be-bom"] = LenientSrt.TextEncoding.Utf16BigEndianWithMark,
        ["utf-16le"] = LenientSrt.TextEncoding.Utf16LittleEndian,
        ["utf-16be"] = LenientSrt.TextEncoding.Utf16BigEndian,
        ["windows-1252"] = LenientSrt.TextEncoding.Windows1252,
    };

    [Fact]
    public void Every_file_gives_the_cues_it_was_written_with_in_the_encoding_it_was_written_in()
    {
        var wrong = new List<string>();
        foreach (var file in corpus.Files)
        {
            var (cues, read) = Ours(file);
            if (!cues.SequenceEqual(file.Intended))
                wrong.Add($"{file.Name}: read {string.Join(" ; ", cues)}\n  written {string.Join(" ; ", file.Intended)}");
            else if (read.Encoding != Encodings[file.Encoding] || read.Problem(file.Name) is { } problem)
                wrong.Add($"{file.Name}: read as {read.Encoding}; {read.Problem(file.Name) ?? "no problem"}");
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} of {corpus.Files.Count} files:\n{string.Join("\n", wrong.Take(12))}");
    }

    [Fact]
    public void Every_file_a_peer_reads_gives_that_peers_cues()
    {
        var wrong = new List<string>();
        var figures = new StringBuilder();
        figures.AppendLine($"{corpus.Files.Count} untidy SRT files ({Encodings.Count} encodings, 3 kinds of line end, " +
                           $"{corpus.Files.Select(f => string.Join('+', f.Departures)).Distinct().Count()} sets of departures)");
        int strict = corpus.Files.Count(file => Strict(file).SequenceEqual(file.Intended));
        figures.AppendLine($"the strict reader alone, on the text as File.ReadAllText gives it: the cues as written in {strict}");
        foreach (var peer in UntidySubtitleCorpus.PeerNames)
        {
            int reads = 0, same = 0;
            var misreads = new List<CorpusFile>();
            var refusals = new List<CorpusFile>();
            foreach (var file in corpus.Files)
            {
                var reading = corpus.Peers[file.Name][peer];
                if (reading.Cues is null)
                {
                    refusals.Add(file);
                    continue;
                }
                reads++;
                // A reader that keeps a later cue's time line among the words has not found that cue; the
                // first test holds the file to the cues it was written with instead.
                if (reading.Cues.Any(cue => cue.Text.Split('\n').Any(line => TimeLine().IsMatch(line))))
                {
                    misreads.Add(file);
                    continue;
                }
                var (ours, _) = Ours(file);
                if (ours.SequenceEqual(reading.Cues))
                    same++;
                else
                    wrong.Add($"{file.Name}: ours {string.Join(" ; ", ours)}\n  {peer} {string.Join(" ; ", reading.Cues)}");
            }
            Assert.True(reads > 0, $"{peer} read none of the files: is it installed (scripts/setup)? It said: {refusals.Select(f => corpus.Peers[f.Name][peer].Refused).FirstOrDefault()}");

            figures.AppendLine($"{peer}: reads {reads}, the same cues as ours in {same}");
            if (misreads.Count > 0)
                figures.AppendLine($"  {misreads.Count} read with a later cue's time line among the words ({Kinds(misreads, f => string.Join('+', f.Departures))}); " +
                                   $"ours gives {misreads.Count(AsWritten)} of them the cues as written");
            if (refusals.Count > 0)
                figures.AppendLine($"  refuses {refusals.Count} ({Kinds(refusals, f => f.Encoding)}), saying " +
                                   $"{string.Join(" or ", refusals.Select(f => $"\"{corpus.Peers[f.Name][peer].Refused!.Split('\n')[0]}\"").Distinct().Take(3))}; " +
                                   $"ours gives {refusals.Count(AsWritten)} of them the cues as written");
        }
        report.WriteLine(figures.ToString());

        Assert.True(wrong.Count == 0, $"{wrong.Count} files read otherwise than a peer reads them:\n{string.Join("\n", wrong.Take(12))}\n\n{figures}");
    }

    private static bool AsWritten(CorpusFile file) => Ours(file).Cues.SequenceEqual(file.Intended);

    private static string Kinds(IEnumerable<CorpusFile> files, Func<CorpusFile, string> kind) =>
        string.Join(", ", files.GroupBy(kind).Select(g => $"{g.Key} {g.Count()}"));

    /// <summary>Our reading of a file, as the player would take it: the forgiving reader, then the strict one.</summary>
    private static (List<ShownCue> Cues, LenientSrt Read) Ours(CorpusFile file)
    {
        var read = LenientSrt.ReadFile(file.Path);
        return (Shown(new SRTFile(read.Text)), read);
    }

    private static List<ShownCue> Shown(SRTFile file) =>
        file.Subtitles
            .Select(cue => new ShownCue(cue.StartTime!.TotalMilliseconds, cue.EndTime!.TotalMilliseconds,
                // Tags are not dropped here: one left in the words is a difference the comparison must see.
                string.Join("\n", cue.Lines.Select(line => line.Trim()).Where(line => line.Length > 0))))
            .Where(cue => cue.Text.Length > 0)
            .ToList();

    /// <summary>The strict reader alone on the file's text as .NET reads a text file (UTF-8, or UTF-16 after a mark), for the figures; a file it refuses gives no cues.</summary>
    private static List<ShownCue> Strict(CorpusFile file)
    {
        try
        {
            return Shown(new SRTFile(File.ReadAllText(file.Path, Encoding.UTF8)));
        }
        catch (FormatException)
        {
            return [];
        }
    }

    [GeneratedRegex(@"^\d+:\d+:\d+[,.]\d+\s*-->")]
    private static partial Regex TimeLine();
}
