/*
 * Checks how a clip with its voice turned down is derived from a plain one, and how the player
 * passes that choice on to the decoder and the log. Clip loads a scripted file,
 * WithVoiceTurnedDown gives the variant, and Player puts either into a new scene. After some
 * frames the tests read _decoder.Decodings for the sound asked for at each start, and LogLines for
 * what was written to the diagnostics.
 */
using Engine.Headless;
using Engine.Media.Video;
using Engine.Objects;

namespace Engine.Tests.Media;

/// <summary>A clip with the voice turned down, played by the video player against a scripted decoder: what it asks the decoder for, and what it tells the log.</summary>
public sealed class VoiceTurnedDownPlayerTests
{
    /// <summary>
    /// AudioChannels has one entry per sound track: here a single stereo track.
    /// </summary>
    private static readonly VideoInfo Song = new(64, 48, 10, 30, 1) { AudioChannels = [2] };

    /// <summary>
    /// In unstated.mp4 there is a sound track whose channel count is not given, unlike silent.mp4,
    /// which has no track at all.
    /// </summary>
    private readonly ScriptedVideoDecoder _decoder = new ScriptedVideoDecoder()
        .With("stereo.mp4", Song)
        .With("mono.mp4", Song with { AudioChannels = [1] })
        .With("unstated.mp4", Song with { AudioChannels = [] })
        .With("mono-and-stereo.mp4", Song with { AudioTrackCount = 2, AudioChannels = [1, 2] })
        .With("silent.mp4", Song with { AudioTrackCount = 0, AudioChannels = [] });
    private readonly StringWriter _log = new();
    private readonly TestHost _host;

    /// <summary>
    /// The host writes its diagnostics into _log, which the field initialiser has already created
    /// by the time this runs.
    /// </summary>
    public VoiceTurnedDownPlayerTests() => _host = new TestHost(videoDecoder: _decoder, rethrowErrors: false, diagnostics: _log);

    private VideoClip Clip(string file) => _host.World.Assets.Load<VideoClip>($"Videos/{file}", _host.World.ComponentTypes);

    private VideoPlayer Player(VideoClip clip)
    {
        var player = _host.CreateScene().CreateObject("Video").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Clip = clip;
        return player;
    }

    /// <summary>
    /// Splits the whole log again at each read, so it always includes the latest lines.
    /// </summary>
    private string[] LogLines => _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_clip_with_the_voice_turned_down_is_the_same_file_and_leaves_the_clip_it_came_from_as_it_was()
    {
        var clip = Clip("stereo.mp4");

        var down = clip.WithVoiceTurnedDown();

        Assert.NotSame(clip, down);
        Assert.Equal((VideoSound.AsRecorded, VideoSound.VoiceTurnedDown), (clip.Sound, down.Sound));
        Assert.Equal((clip.Path, clip.FullPath, clip.Name), (down.Path, down.FullPath, down.Name));
        Assert.Equal(clip.Info, down.Info);
        // Asking again gives the same object, and a clip that is already turned down returns
        // itself, so repeated calls do not pile up clips.
        Assert.Same(down, clip.WithVoiceTurnedDown());
        Assert.Same(down, down.WithVoiceTurnedDown());
    }

    [Fact]
    public void A_player_decodes_the_clip_with_the_voice_turned_down_at_every_start_and_seek_and_the_clip_it_came_from_as_recorded()
    {
        var clip = Clip("stereo.mp4");
        var player = Player(clip.WithVoiceTurnedDown());
        player.Play();
        _host.Step(5);
        // The seek starts a second decoding at 2.0 s × 10 = frame 20, which must ask for the same
        // sound as the first.
        player.Time = 2.0;
        _host.Step(5);
        // Going back to the first clip shows that the choice belongs to the clip and does not
        // stick to the player.
        player.Clip = clip;
        player.Play();
        _host.Step(5);

        Assert.Equal([VideoSound.VoiceTurnedDown, VideoSound.VoiceTurnedDown, VideoSound.AsRecorded],
            _decoder.Decodings.Select(d => d.Sound));
        Assert.Equal([0L, 20L, 0L], _decoder.Decodings.Select(d => d.FirstFrame));
    }

    /// <summary>
    /// An unstated channel count is treated as mono. One stereo track among several is enough for
    /// no line to be written.
    /// </summary>
    [Theory]
    [InlineData("mono.mp4", "video 'Videos/mono.mp4': the sound is mono, so the voice cannot be told from the music and plays as it is")]
    [InlineData("unstated.mp4", "video 'Videos/unstated.mp4': the sound is mono, so the voice cannot be told from the music and plays as it is")]
    [InlineData("silent.mp4", "video 'Videos/silent.mp4' has no sound: there is no voice to turn down")]
    [InlineData("stereo.mp4", null)]
    [InlineData("mono-and-stereo.mp4", null)]
    public void Sound_whose_voice_cannot_be_turned_down_says_so_in_one_line_however_often_it_is_sought(string file, string? line)
    {
        var player = Player(Clip(file).WithVoiceTurnedDown());
        player.Play();
        _host.Step(5);
        // Play and the two seeks make three decodings, each of which could write the line again;
        // only one may appear.
        player.Time = 1.0;
        _host.Step(5);
        player.Time = 2.0;
        _host.Step(5);

        var told = LogLines.Where(l => l.Contains("voice", StringComparison.Ordinal)).ToList();
        // With no line expected, the list must be empty, not merely lack a certain text.
        Assert.Equal(line is null ? [] : [line], told);
        Assert.Equal(3, _decoder.Decodings.Count);
    }

    [Fact]
    public void A_clip_played_as_recorded_tells_the_log_nothing_about_its_voice()
    {
        // The mono clip would cause a line if its voice were turned down, so silence here comes
        // from the clip being played as recorded.
        var player = Player(Clip("mono.mp4"));
        player.Play();
        _host.Step(5);

        Assert.DoesNotContain(LogLines, l => l.Contains("voice", StringComparison.Ordinal));
    }
}
