using SRT;

namespace App.Tests.Srt;

/// <summary>
/// One-line views of parsed cues, so that a table row can state the whole expected result:
/// "7 1000-4500 Hello|World" per cue (number, start and end in milliseconds, lines), cues joined by " ; ".
/// </summary>
static class CueSummary
{
    public static string Of(SRTFile file) => string.Join(" ; ", file.Subtitles.Select(Of));

    public static string Of(Subtitle cue) =>
        $"{cue.SequenceNumber} {cue.StartTime?.TotalMilliseconds}-{cue.EndTime?.TotalMilliseconds} {string.Join("|", cue.Lines)}";

    /// <summary>Every field of every stamp, for checks where unnormalised stamps must survive unchanged.</summary>
    public static string Exact(SRTFile file) => string.Join(" ; ", file.Subtitles.Select(cue =>
        $"{cue.SequenceNumber} {Fields(cue.StartTime)} {Fields(cue.EndTime)} {string.Join("\n", cue.Lines)}"));

    public static string Fields(SRTTime? time) =>
        time is null ? "none" : $"{time.Hours}h{time.Minutes}m{time.Seconds}s{time.Milliseconds}ms";
}
