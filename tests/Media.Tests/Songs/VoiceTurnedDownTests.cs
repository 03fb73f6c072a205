using Engine.Media.Video;

namespace Media.Tests.Songs;

/// <summary>The shipped songs' voice and accompaniment made again apart, in stereo, once for the class (some 15 s), in a scratch folder.</summary>
public sealed class SongStems : IDisposable
{
    public SongStems()
    {
        if (VoiceBand.ToolsPresent()) VoiceBand.MakeStems(RepositoryRoot.Path, Folder);
    }

    public string Folder { get; } = Directory.CreateTempSubdirectory("playwheel-stems-").FullName;

    public string File(string slug, string kind) => Path.Combine(Folder, $"{slug}.{kind}");

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>Skipped only where the tools that sing a song are missing (scripts/setup installs them).</summary>
public sealed class SingingToolsTheoryAttribute : TheoryAttribute
{
    public SingingToolsTheoryAttribute()
    {
        if (!VoiceBand.ToolsPresent()) Skip = "needs espeak-ng, sox, ffmpeg and /usr/bin/python3: run scripts/setup";
    }
}

/// <summary>
/// The karaoke choice for a song without a karaoke video: the sing-along sound with the voice
/// turned down, measured on the shipped songs, whose voice is known because the tools sing it.
/// </summary>
public sealed class VoiceTurnedDownTests(SongStems stems) : IClassFixture<SongStems>
{
    [SingingToolsTheory]
    [MemberData(nameof(SongMediaTests.Slugs), MemberType = typeof(SongMediaTests))]
    public void In_the_voice_s_band_the_voice_falls_by_10_dB_or_more_and_the_accompaniment_by_3_dB_or_less(string slug)
    {
        var voice = Change(slug, "voice");
        var accompaniment = Change(slug, "accompaniment");

        Assert.True(voice <= -10, $"{slug}: the voice fell by {-voice:0.0} dB in its band, less than 10 dB");
        Assert.True(accompaniment >= -3, $"{slug}: the accompaniment fell by {-accompaniment:0.0} dB in the voice's band, more than 3 dB");
    }

    [SingingToolsTheory]
    [MemberData(nameof(SongMediaTests.Slugs), MemberType = typeof(SongMediaTests))]
    public void The_stereo_sing_along_clip_through_the_decoder_sounds_with_its_voice_band_lower(string slug)
    {
        var recorded = stems.File(slug, "decoded.wav");
        var down = stems.File(slug, "decoded-down.wav");
        VoiceBand.Decode(stems.File(slug, "stereo.mp4"), VideoSound.AsRecorded, recorded);
        VoiceBand.Decode(stems.File(slug, "stereo.mp4"), VideoSound.VoiceTurnedDown, down);

        var full = VoiceBand.FullLevel(down);
        var lower = VoiceBand.BandLevel(recorded) - VoiceBand.BandLevel(down);

        Assert.True(full > -35, $"{slug}: with the voice turned down the song plays at {full:0.0} dBFS, as good as silent");
        // The voice is 6 dB over the accompaniment while it sings, and sings most of the song.
        Assert.True(lower >= 4, $"{slug}: the voice's band is only {lower:0.0} dB lower with the voice turned down");
    }

    [SingingToolsTheory]
    [MemberData(nameof(SongMediaTests.Slugs), MemberType = typeof(SongMediaTests))]
    public void The_shipped_mono_sing_along_clip_plays_as_recorded_with_the_voice_turned_down(string slug)
    {
        var recorded = stems.File(slug, "shipped.wav");
        var down = stems.File(slug, "shipped-down.wav");
        VoiceBand.Decode(SongFolders.File(slug, ".mp4"), VideoSound.AsRecorded, recorded);
        VoiceBand.Decode(SongFolders.File(slug, ".mp4"), VideoSound.VoiceTurnedDown, down);

        Assert.Equal(System.IO.File.ReadAllBytes(recorded), System.IO.File.ReadAllBytes(down));
        Assert.True(VoiceBand.FullLevel(down) > -35, $"{slug}: the shipped sing-along clip decodes as silence");
    }

    /// <summary>How much one stem's level in the voice's band changes through the filter, in dB.</summary>
    private double Change(string slug, string kind)
    {
        var before = stems.File(slug, $"{kind}.wav");
        var after = stems.File(slug, $"{kind}.filtered.wav");
        VoiceBand.Filter(before, after);
        return VoiceBand.BandLevel(after) - VoiceBand.BandLevel(before);
    }
}
