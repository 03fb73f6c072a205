using EndToEnd.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Sound;

/// <summary>
/// Sound comes out: the app, on a sound server of the test's own, plays the backgrounds menu's
/// jingle through the one-shot player (the test scene "Som de Teste" does at its start), and a
/// recording of the server's output hears it; with the source muted the recording is silent.
/// </summary>
public sealed class SoundOutputTests(VirtualScreen screen, ITestOutputHelper report) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string Scene = "Cenas/Testes/Som de Teste.scene.yaml";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    // The jingle lasts 2.5 s at an RMS of 0.29; the sink's silence is exactly 0.
    private const double Audible = 0.02;
    private readonly SoundServer _sound = new();
    private readonly ContentCopy _content = new();

    public void Dispose()
    {
        _content.Dispose();
        _sound.Dispose();
    }

    /// <summary>
    /// Runs the test scene to its end (3.5 s of game time) with the recording already running, then
    /// records a second more, for what was still on its way through the server.
    /// </summary>
    private (Recording Recording, PlaywheelRun Run) PlayTestScene(string name, IReadOnlyDictionary<string, string> environment)
    {
        var recording = _sound.StartRecording(name);
        var run = PlaywheelRun.Start(screen.Display, Timeout, environment, "--scene", "Som de Teste", "--log", "--quit-at", "3.5");
        recording.WaitUntilRecorded(recording.Seconds + 1);
        recording.Stop();
        return (recording, run);
    }

    [Fact]
    public void The_jingle_played_through_the_one_shot_player_is_heard_and_with_its_source_muted_it_is_not()
    {
        var (heard, heardRun) = PlayTestScene("heard", _sound.Environment);
        var text = File.ReadAllText(Path.Combine(_content.Root, Scene));
        _content.Replace(Scene, text.Replace("mute: false", "mute: true", StringComparison.Ordinal));
        var (muted, mutedRun) = PlayTestScene("muted", _sound.Environment.Append(_content.Environment.Single()).ToDictionary());

        using (heard)
        using (muted)
        {
            var stretch = heard.Heard(Audible);
            var jingle = stretch is { } s ? heard.Loudness(s.From, s.To - s.From) : (Rms: 0, Peak: 0);
            var silence = muted.Loudness();
            var figures = $"heard: {heard.Seconds:0.00} s recorded, sound {(stretch is { } h ? $"from {h.From:0.00} to {h.To:0.00} s, RMS {jingle.Rms:0.000}, peak {jingle.Peak:0.000}" : "nowhere")}; " +
                          $"muted: {muted.Seconds:0.00} s recorded, RMS {silence.Rms:0.00000}, peak {silence.Peak:0.00000}";
            report.WriteLine(figures);
            Assert.True(heardRun.ExitCode == 0, heardRun.Describe());
            Assert.True(mutedRun.ExitCode == 0, mutedRun.Describe());
            Assert.True(heardRun.StdoutLines.Contains("scene active: Som de Teste") && mutedRun.StdoutLines.Contains("scene active: Som de Teste"),
                $"both runs should reach the test scene\n{heardRun.Describe()}\n{mutedRun.Describe()}");
            // The whole jingle, not a click: most of its 2.5 s, loud and unclipped.
            Assert.True(stretch is { } t && t.To - t.From > 1.5, $"the jingle should be heard for most of its 2.5 s\n{figures}\n{heardRun.Describe()}");
            Assert.True(jingle.Rms > 0.1 && jingle.Peak < 1, $"the jingle should be heard loud and unclipped\n{figures}");
            Assert.True(silence.Peak < 0.001, $"a muted source should be silent\n{figures}");
        }
    }
}
