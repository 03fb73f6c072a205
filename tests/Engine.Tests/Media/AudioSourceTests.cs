/*
 * Tests sound clips and the audio source against the headless platform, whose audio keeps what was
 * played, what is sounding and how many voices are held. Each test gets its own content folder and
 * host, makes a source in a new scene, starts sounds, and steps the loop at 50 frames a second so
 * that they end by simulated time rather than by waiting. The clips' lengths, 1.5 s and 0.75 s,
 * decide what should still sound after a given number of steps.
 */
using Engine.Headless;
using Engine.Media;
using Engine.Objects;
using Engine.Serialization;

namespace Engine.Tests.Media;

/// <summary>Sound clips know their length when loaded; a source's sounds mix, and end with the source.</summary>
public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Tone.ogg is read from the test build's output and stored under two names, one of them in
    /// Resources for the lookup by bare name. Quebrado.wav is plain text under a sound's extension,
    /// for the load that must fail.
    /// </summary>
    private readonly ContentFolder _content = new ContentFolder()
        .WithSilence("Sons/Um.wav", 1.5f)
        .WithSilence("Sons/Dois.wav", 0.75f)
        .With("Sons/Tom.ogg", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Media", "Tone.ogg")))
        .With("Resources/Success.ogg", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Media", "Tone.ogg")))
        .With("Sons/Quebrado.wav", "not a sound at all");
    private readonly TestHost _host;

    public AudioSourceTests() => _host = new TestHost(_content.Root);

    public void Dispose() => _content.Dispose();

    private AudioClip Clip(string path) => _host.World.Assets.Load<AudioClip>(path, _host.World.ComponentTypes);

    /// <summary>
    /// Read afresh at each use. Sorting makes the comparison independent of the order the sounds
    /// started in, and a clip sounding twice is listed twice.
    /// </summary>
    private IEnumerable<string> Sounding => _host.Platform.Audio.Sounding.Select(s => Path.GetFileName(s.Path)).Order();

    private AudioSource Source() => _host.CreateScene().CreateObject("Som").AddComponent<AudioSource>();

    [Theory]
    [InlineData("Sons/Um.wav", 1.5)]
    [InlineData("Sons/Tom.ogg", 1.25)]
    public void A_clip_knows_its_length_once_it_is_loaded(string path, double seconds)
    {
        Assert.Equal(seconds, Clip(path).Length, 0.001);
    }

    [Fact]
    public void A_built_in_resource_is_found_by_name_in_the_resources_folder()
    {
        var success = _host.World.Assets.LoadBuiltIn<AudioClip>("Success");
        Assert.Equal("Resources/Success.ogg", success.Path);
        // A second lookup must give the same object, not a second copy of the clip.
        Assert.Same(success, _host.World.Assets.LoadBuiltIn<AudioClip>("Success"));
        var missing = Assert.Throws<FileNotFoundException>(() => _host.World.Assets.LoadBuiltIn<AudioClip>("Error"));
        Assert.Contains("Resources/Error.ogg", missing.Message);
    }

    [Fact]
    public void One_shots_mix_over_each_other_and_over_the_source_s_own_clip_at_their_own_volumes()
    {
        var source = Source();
        source.Clip = Clip("Sons/Um.wav");
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(Clip("Sons/Dois.wav"));
        source.PlayOneShot(Clip("Sons/Dois.wav"), 0.5f);

        Assert.Equal(["Dois.wav", "Dois.wav", "Um.wav"], Sounding);
        // In the order they were started: the clip at 0.5, a one-shot at 0.5 × 1, and one at 0.5 ×
        // 0.5 = 0.25. The one-shot's own volume multiplies the source's.
        Assert.Equal([0.5f, 0.5f, 0.25f], _host.Platform.Audio.Played.Select(p => p.Volume));
        _host.Step(50); // 1 s: the one-shots have ended, the clip plays on
        Assert.Equal(["Um.wav"], Sounding);
        Assert.True(source.IsPlaying);

        source.Mute = true;
        // No frame is run in between, so muting must reach a voice that is already sounding at
        // once. Played[0] is the clip, the first sound started.
        Assert.Equal(0, _host.Platform.Audio.Played[0].Volume);
    }

    [Fact]
    public void A_looping_clip_comes_round_again_until_it_is_stopped()
    {
        var source = Source();
        source.Clip = Clip("Sons/Dois.wav");
        source.Loop = true;
        source.Play();
        _host.Step(100); // 2 s: twice round and more
        Assert.True(source.IsPlaying);
        // Rounds of 0.75 s begin near 0, 0.75 and 1.5 s, and the next is due near 2.25 s, after
        // the 2 s stepped. The range leaves room for restarts that fall on a frame boundary.
        Assert.InRange(_host.Platform.Audio.Played[^1].At, 1.5, 1.6); // its second time round

        source.Stop();
        // A second is longer than the clip, so a loop that was still going would have come round
        // by now.
        _host.Step(50);
        Assert.False(source.IsPlaying);
        Assert.Empty(Sounding);
    }

    /// <summary>
    /// The text names the case in failure messages. The parent case needs a source whose object has
    /// a parent, which the test below provides.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> SwitchedOff => new()
    {
        { "disabled", s => s.Enabled = false },
        { "its object deactivated", s => s.SceneObject.SetActive(false) },
        { "its parent deactivated", s => s.SceneObject.Parent!.SetActive(false) },
        { "destroyed", s => s.Destroy() },
        { "its object destroyed", s => s.SceneObject.Destroy() },
    };

    [Theory]
    [MemberData(nameof(SwitchedOff))]
    public void A_source_switched_off_or_destroyed_stops_every_sound_it_plays(string what, Action<AudioSource> switchOff)
    {
        var parent = _host.CreateScene().CreateObject("Pai");
        var source = _host.World.CreateObject("Som", parent).AddComponent<AudioSource>();
        source.Clip = Clip("Sons/Um.wav");
        source.Play();
        source.PlayOneShot(Clip("Sons/Dois.wav"));
        // Starts the sounds properly before the switch. Only two frames, 0.04 s, pass before the
        // check, so silence cannot come from a clip reaching its end.
        _host.RunFrame();

        switchOff(source);
        _host.RunFrame();

        Assert.True(!Sounding.Any(), $"{what}: still sounding: {string.Join(", ", Sounding)}");
        Assert.False(source.IsPlaying, what);
        // Also run on the destroyed sources: the call must neither throw nor make a sound.
        source.PlayOneShot(Clip("Sons/Dois.wav"));
        Assert.True(!Sounding.Any(), $"{what}: a switched-off source should play nothing");
    }

    [Theory]
    [InlineData("its scene unloaded", true)]
    [InlineData("its object destroyed", true)]
    [InlineData("disabled", false)]
    public void A_source_that_finishes_when_destroyed_lets_its_sounds_end_only_when_it_is_destroyed(string what, bool goesOn)
    {
        var scene = _host.CreateScene();
        var source = _host.World.CreateObject("Som", scene: scene).AddComponent<AudioSource>();
        source.FinishWhenDestroyed = true;
        source.PlayOneShot(Clip("Sons/Um.wav"));
        _host.RunFrame();

        switch (what)
        {
            case "its scene unloaded": _host.World.Scenes.Unload(scene.Name); break;
            case "its object destroyed": source.SceneObject.Destroy(); break;
            case "disabled": source.Enabled = false; break;
        }
        // 0.1 s, well inside the clip's 1.5 s: whether it still sounds depends on how the source
        // went, not on its length.
        _host.Step(5);

        // Destroyed, a sound goes on to its end; switched off, it stops.
        Assert.Equal(goesOn ? ["Um.wav"] : [], Sounding);
        _host.Step(75); // 1.5 s: it has ended and been freed
        Assert.Empty(Sounding);
    }

    [Theory]
    [InlineData("played on a source that stays", false)]
    [InlineData("left sounding by a source that finishes when destroyed", true)]
    public void One_shots_that_have_ended_are_freed(string what, bool destroyed)
    {
        var source = Source();
        source.FinishWhenDestroyed = destroyed;
        // 30 frames take 0.6 s, less than the shorter clip's 0.75 s, so none has ended when the
        // voices are counted and all 30 must be live.
        for (var i = 0; i < 30; i++)
        {
            source.PlayOneShot(Clip(i % 2 == 0 ? "Sons/Um.wav" : "Sons/Dois.wav"));
            _host.RunFrame();
        }
        Assert.Equal(30, _host.Platform.Audio.LiveVoices);
        // With FinishWhenDestroyed set the voices outlive their source, so they must be freed with
        // no source left to do it.
        if (destroyed) source.SceneObject.Destroy();

        _host.Step(100);   // 2 s: every one has ended

        Assert.True(_host.Platform.Audio.LiveVoices == 0, $"{what}: {_host.Platform.Audio.LiveVoices} ended voices are still held");
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData("a clip that is not there", "Sons/Nada.wav", "'Sons/Nada.wav' cannot be loaded")]
    [InlineData("a file that is no sound", "Sons/Quebrado.wav", "Quebrado.wav' is neither a WAV nor an Ogg Vorbis file")]
    public void A_clip_that_cannot_be_loaded_is_an_error_of_the_scene_file_and_line_that_names_it(string what, string path, string problem)
    {
        _content.With("S/Main.scene.yaml", $"objects:\n  - name: Som\n    components:\n      - AudioSource:\n          volume: 0.5\n          clip: !asset \"{path}\"\n");

        var host = new TestHost(_content.Root); // its scene list is read when it starts
        var handle = host.World.Scenes.Load("Main")!;
        // A failed load also counts as done: the failure is found in the handle's Error, not
        // thrown from Load or from the steps.
        host.StepUntil(() => handle.IsDone, 5, what);

        var error = Assert.IsType<SceneFileException>(handle.Error);
        Assert.StartsWith("S/Main.scene.yaml:6: a sound (!asset path)", error.Message);
        Assert.Contains(problem, error.Message);
    }
}
