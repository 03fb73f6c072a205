using EndToEnd.Harness;

namespace EndToEnd.Sound;

/// <summary>
/// Sound comes out: the app, on a sound server of the test's own, plays the backgrounds menu's
/// jingle through the one-shot player (the test scene "Som de Teste" does at its start), and a
/// recording of the server's output hears it; with the source muted the recording is silent.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class SoundOutputTests(VirtualScreen screen) : IDisposable
{
    private const string Scene = "Cenas/Testes/Som de Teste.scene.yaml";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly SoundServer _sound = new();
    private readonly ContentCopy _content = new();

    public void Dispose()
    {
        _content.Dispose();
        _sound.Dispose();
    }

    private (double Rms, double Peak, double Seconds, PlaywheelRun Run) PlayTestScene(string name, IReadOnlyDictionary<string, string> environment)
    {
        PlaywheelRun? run = null;
        var recording = _sound.Record(name, () =>
            run = PlaywheelRun.Start(screen.Display, Timeout, environment, "--scene", "Som de Teste", "--quit-at", "3.5"));
        var (rms, peak, seconds) = SoundServer.Measure(recording);
        return (rms, peak, seconds, run!);
    }

    [Fact]
    public void The_jingle_played_through_the_one_shot_player_is_heard_and_with_its_source_muted_it_is_not()
    {
        var heard = PlayTestScene("heard", _sound.Environment);
        var text = File.ReadAllText(Path.Combine(_content.Root, Scene));
        _content.Replace(Scene, text.Replace("mute: false", "mute: true", StringComparison.Ordinal));
        var muted = PlayTestScene("muted", _sound.Environment.Append(_content.Environment.Single()).ToDictionary());

        var figures = $"heard: RMS {heard.Rms}, peak {heard.Peak} over {heard.Seconds} s; muted: RMS {muted.Rms}, peak {muted.Peak} over {muted.Seconds} s";
        Assert.True(heard.Run.ExitCode == 0, heard.Run.Describe());
        Assert.True(muted.Run.ExitCode == 0, muted.Run.Describe());
        // A recording comes out shorter than the run (about 2.5 s of some 4.5); more than a second
        // shows that the recorder was listening while the app played.
        Assert.True(heard.Seconds > 1 && muted.Seconds > 1, $"both recordings should hold the run\n{figures}");
        // The jingle alone has an RMS of 0.29 over its 2.5 s; over a 4 s recording with silence around it, well above 0.05.
        Assert.True(heard.Rms > 0.05 && heard.Peak < 1, $"the jingle should be heard, unclipped\n{figures}");
        Assert.True(muted.Rms < 0.0005, $"a muted source should be silent\n{figures}");
    }
}
