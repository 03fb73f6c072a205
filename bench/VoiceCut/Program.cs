using System.Globalization;
using Engine.Media.Video;
using Media.Tests.Songs;

// The voice filter on the shipped songs, whose voice is known: each song's voice and accompaniment
// made again apart in stereo (tools/songs/stems.py), each passed through the decoder's own filter
// and through plain L − R over the whole band, the filter karaoke machines have long used; and the
// stereo sing-along clip played through the decoder as recorded and with the voice turned down.
// Levels are in the voice's band (150 Hz to 5 kHz) unless the column says "whole".

var repository = args.Length > 0 ? args[0] : throw new ArgumentException("usage: VoiceCut.Bench REPOSITORY");
if (!VoiceBand.ToolsPresent())
{
    Console.Error.WriteLine("needs espeak-ng, sox, ffmpeg and /usr/bin/python3: run scripts/setup");
    return 2;
}
var work = Directory.CreateTempSubdirectory("playwheel-voicecut-").FullName;
try
{
    VoiceBand.MakeStems(repository, work);
    const string plain = "[0:a]aformat=channel_layouts=stereo,pan=stereo|c0=c0-c1|c1=c0-c1[out]";
    // Below -100 dB is cancelled to the last bit of a float wav: no figure means anything there.
    string F(double db) => (db < -100 ? "< -100" : db.ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture)).PadLeft(7);

    Console.WriteLine("song               | voice (ours / L-R) | accompaniment (ours / L-R) | accompaniment, whole (ours / L-R) | clip through the decoder: as recorded, voice down, change");
    foreach (var slug in Directory.GetFiles(work, "*.voice.wav").Select(f => Path.GetFileName(f)[..^".voice.wav".Length]).Order(StringComparer.Ordinal))
    {
        string File(string kind) => Path.Combine(work, $"{slug}.{kind}");
        var row = new List<double>();
        foreach (var kind in new[] { "voice", "accompaniment" })
        {
            VoiceBand.Filter(File($"{kind}.wav"), File($"{kind}.ours.wav"));
            VoiceBand.Filter(File($"{kind}.wav"), File($"{kind}.plain.wav"), plain);
            var before = VoiceBand.BandLevel(File($"{kind}.wav"));
            row.Add(VoiceBand.BandLevel(File($"{kind}.ours.wav")) - before);
            row.Add(VoiceBand.BandLevel(File($"{kind}.plain.wav")) - before);
        }
        var whole = VoiceBand.FullLevel(File("accompaniment.wav"));
        row.Add(VoiceBand.FullLevel(File("accompaniment.ours.wav")) - whole);
        row.Add(VoiceBand.FullLevel(File("accompaniment.plain.wav")) - whole);

        VoiceBand.Decode(File("stereo.mp4"), VideoSound.AsRecorded, File("decoded.wav"));
        VoiceBand.Decode(File("stereo.mp4"), VideoSound.VoiceTurnedDown, File("decoded-down.wav"));
        double recorded = VoiceBand.BandLevel(File("decoded.wav")), down = VoiceBand.BandLevel(File("decoded-down.wav"));

        Console.WriteLine($"{slug,-18} | {F(row[0])} / {F(row[1])} dB | {F(row[2])} / {F(row[3])} dB         | {F(row[4])} / {F(row[5])} dB                | " +
                          $"{recorded.ToString("0.0", CultureInfo.InvariantCulture)} dBFS, {down.ToString("0.0", CultureInfo.InvariantCulture)} dBFS, {F(down - recorded)} dB");
    }
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}
