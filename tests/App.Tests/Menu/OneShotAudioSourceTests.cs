/*
 * Plays silent clips of known length through OneShotAudioSource and checks which requests start a
 * sound, when the playing flag falls and which object is the static instance. What really started
 * is read from the test platform's record of played files, and the flag from the player. Time
 * moves only when the host steps, 50 steps to a second, so the step counts below are durations.
 * Most tests use the host made in the constructor; the sound check scene runs on one made by
 * AppHost.
 */
using App;
using Engine.Headless;
using Engine.Media;
using Engine.Objects;

namespace App.Tests.Menu;

/// <summary>One clip at a time, through to its end; the instance and the playing flag set and cleared where they should be.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public sealed class OneShotAudioSourceTests : IDisposable
{
    /// <summary>
    /// The lengths matter: the step counts in the tests are worked out from 3 and 0.5 seconds.
    /// </summary>
    private readonly ContentFolder _content = new ContentFolder().WithSilence("Sons/Tres.wav", 3).WithSilence("Sons/Curto.wav", 0.5f);
    private readonly TestHost _host;
    private readonly AudioClip _threeSeconds;
    private readonly AudioClip _short;

    public OneShotAudioSourceTests()
    {
        _host = new TestHost(_content.Root, [AppManifest.Assembly], tags: AppManifest.Tags);
        _threeSeconds = _host.World.Assets.Load<AudioClip>("Sons/Tres.wav", _host.World.ComponentTypes);
        _short = _host.World.Assets.Load<AudioClip>("Sons/Curto.wav", _host.World.ComponentTypes);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Making the component is what sets the static instance, so calling this twice in one test
    /// replaces it.
    /// </summary>
    private OneShotAudioSource Create() => _host.CreateScene().CreateObject("Som").AddComponent<OneShotAudioSource>();

    /// <summary>
    /// Evaluated afresh at each use, so an assertion sees the sounds started up to that moment, in
    /// order.
    /// </summary>
    private IEnumerable<string> Played => _host.Platform.Audio.Played.Select(p => Path.GetFileName(p.Path));

    [Fact]
    public void A_request_while_a_three_second_clip_plays_is_dropped_and_one_after_it_plays()
    {
        var player = Create();
        player.PlayUntilComplete(_threeSeconds);
        // No step has run since the first request, so this one is dropped only if the playing flag
        // is set inside the call itself.
        player.PlayUntilComplete(_short); // the same frame
        _host.Step(100); // 2 s
        player.PlayUntilComplete(_short);
        Assert.True(player.isPlaying);
        Assert.Equal(["Tres.wav"], Played);

        // One second is left, and 60 steps allow 1.2.
        _host.StepUntil(() => !player.isPlaying, 60, "the end of the three seconds");
        // Game time starts with the host, so the flag must fall at three seconds, give or take a
        // few steps.
        Assert.InRange(_host.World.Time.Time, 2.999, 3.05);
        player.PlayUntilComplete(_short);

        Assert.Equal(["Tres.wav", "Curto.wav"], Played);
        Assert.Same(_short, player.currentAudioClip);
    }

    [Fact]
    public void While_the_time_scale_is_zero_the_clip_goes_on_counting_as_playing()
    {
        var player = Create();
        player.PlayUntilComplete(_threeSeconds);
        _host.World.Time.TimeScale = 0;
        _host.Step(250); // 5 s of real time, none of game time

        Assert.True(player.isPlaying);
        _host.World.Time.TimeScale = 1;
        // No game time passed during the pause, so the full three seconds are still to come; 160
        // steps allow 3.2.
        _host.StepUntil(() => !player.isPlaying, 160, "the end of the clip in game time");
    }

    [Fact]
    public void Once_disabled_the_instance_is_none_even_when_it_is_enabled_again()
    {
        var player = Create();
        Assert.Same(player, OneShotAudioSource.Instance);

        // Disabling clears the instance and enabling does not set it again; only a new
        // construction does.
        player.Enabled = false;
        player.Enabled = true;

        Assert.Null(OneShotAudioSource.Instance);
    }

    [Fact]
    public void A_later_construction_replaces_the_instance_and_the_first_one_disabled_leaves_it()
    {
        var first = Create();
        var second = Create();
        // The first is no longer the instance, so disabling it must not clear the second's place.
        first.Enabled = false;
        Assert.Same(second, OneShotAudioSource.Instance);
    }

    [Fact]
    public void The_sound_check_scene_plays_the_jingle_through_the_one_shot_player_as_it_starts()
    {
        var host = AppHost.Create();
        host.LoadScene("Som de Teste");
        // A single frame is enough, as the scene asks for its sound while starting.
        host.RunFrame();

        Assert.Equal(["Jingle.ogg"], host.Platform.Audio.Played.Select(p => Path.GetFileName(p.Path)));
        Assert.True(OneShotAudioSource.Instance!.isPlaying);
        Assert.Equal(2.5, OneShotAudioSource.Instance.currentAudioClip!.Length, 0.001);
    }

    /// <summary>
    /// The two rows differ in what is switched: the object going inactive ends the clip and its
    /// routine, while disabling just the component leaves both running.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, bool> MidClip => new()
    {
        // what happens to the object half-way through a three-second clip, whether the clip still counts as playing afterwards
        { "switched off and on again: the clip ends with the object", o => { o.SetActive(false); o.SetActive(true); }, false },
        { "its player disabled and enabled: the routine goes on", o => { var p = o.GetComponent<OneShotAudioSource>()!; p.Enabled = false; p.Enabled = true; }, true },
    };

    [Theory]
    [MemberData(nameof(MidClip))]
    public void After_its_object_is_switched_off_mid_clip_a_new_request_plays(string what, Action<SceneObject> midClip, bool stillPlaying)
    {
        var player = Create();
        player.PlayUntilComplete(_threeSeconds);
        _host.Step(75); // 1.5 s

        // Off and on happen with no frame between them, so the flag has to be right as soon as the
        // action returns.
        midClip(player.SceneObject);

        Assert.True(player.isPlaying == stillPlaying, what);
        Assert.True(_host.Platform.Audio.Sounding.Any() == stillPlaying, $"{what}: the sound should {(stillPlaying ? "go on" : "have stopped")}");
        player.PlayUntilComplete(_short);
        // Where the first clip still plays the new request is dropped; where it ended, the short
        // one starts.
        Assert.Equal(stillPlaying ? ["Tres.wav"] : ["Tres.wav", "Curto.wav"], Played);
        // 100 steps are 2 seconds, enough for the 1.5 left of the long clip or the 0.5 of the
        // short one.
        _host.StepUntil(() => !player.isPlaying, 100, $"{what}: the end of the clip playing now");
    }
}
