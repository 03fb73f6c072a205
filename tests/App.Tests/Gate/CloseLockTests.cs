/*
 * Checks the close lock: while it is on, a close request brings up the sum for parents, and the
 * right answer sets QuitRequested. Locked opens a shipped scene in a given language and turns the
 * lock on; RequestClose then presses the window's button and runs the frames the gate needs. "Menu
 * 2" has no gate, so one is added on request, while "Menu Principal" asks in its own. For that
 * reason gate.Ui and gate.Asked have to be read after the request in "Menu 2".
 */
using App;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests.Gate;

/// <summary>
/// The close lock: the window's close button asks the gate first, in whatever scene is on screen.
/// A request is what the window's close button makes; the world quits when the run should end.
/// </summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class CloseLockTests
{
    private static ShippedScreen Locked(string scene, string? language = null)
    {
        // The assertion stops a test whose language was not accepted before any text is compared.
        var gate = new ShippedScreen(scene, before: host => Assert.True(host.World.Language.Set(language)));
        CloseLock.Set(gate.Host.World, true);
        return gate;
    }

    private static void RequestClose(ShippedScreen gate)
    {
        gate.Host.Platform.Window.RequestClose();
        gate.Host.RunFrame();
        gate.Host.RunFrame();   // drawn once, so its buttons can be tapped
    }

    [Fact]
    public void Over_a_scene_without_a_gate_a_close_request_shows_one_on_top_and_only_the_right_sum_quits()
    {
        var gate = Locked("Menu 2");
        var world = gate.Host.World;

        RequestClose(gate);
        Assert.True(gate.Ui.IsActive);
        Assert.False(world.QuitRequested);
        var canvas = gate.Ui.SceneObject.Parent!.GetComponent<Canvas>()!;
        Assert.Equal((CloseLock.GateSortOrder, "Menu 2"), (canvas.SortOrder, gate.Ui.SceneObject.Scene.Name));

        gate.Tap(gate.Panel.Find("Pergunta/Fechar")!);
        Assert.False(gate.Ui.IsActive);
        // The extra steps give a quit that comes late the time to show itself.
        gate.Host.Step(5);
        Assert.False(world.QuitRequested);

        RequestClose(gate);
        // One more than the sum is wrong whatever the numbers are. A wrong answer brings a new
        // sum, so Asked is read again below for the right one.
        gate.AnswerWithPad(gate.Asked.Result + 1);
        Assert.True(gate.Ui.IsActive);
        Assert.False(world.QuitRequested);

        gate.AnswerWithPad(gate.Asked.Result);
        Assert.True(world.QuitRequested);
        // The same kind of dialog also guards the privacy page, which an answer to a close request
        // must not open.
        Assert.Empty(gate.Host.Platform.Urls.Opened);
    }

    [Fact]
    public void A_scene_with_a_gate_of_its_own_asks_there_and_a_second_request_adds_no_second_sum()
    {
        var gate = Locked("Menu Principal");
        var own = gate.Ui;

        RequestClose(gate);
        var asked = gate.Asked;
        RequestClose(gate);

        Assert.Same(own, gate.Ui);
        Assert.Same(asked, gate.Asked);
        // A second request must neither replace the sum on screen nor leave another waiting behind
        // it.
        Assert.Empty(gate.Ui.dialogsQueue);
        Assert.False(gate.Host.World.QuitRequested);
    }

    [Fact]
    public void A_request_while_the_padlock_s_sum_is_asked_waits_behind_it()
    {
        var gate = Locked("Menu Principal");
        gate.Tap(gate.Host.Find("Canvas/Privacidade")!);

        RequestClose(gate);
        // This answers the padlock's sum, which was shown first. It opens the page, and the close
        // request's sum then moves up from the queue, so the gate is still active and nothing
        // quits yet.
        gate.AnswerWithPad(gate.Asked.Result);
        Assert.Single(gate.Host.Platform.Urls.Opened);
        Assert.True(gate.Ui.IsActive);
        Assert.False(gate.Host.World.QuitRequested);

        // The sum that moved up has to be drawn before its pad can be tapped.
        gate.Host.RunFrame();
        gate.AnswerWithPad(gate.Asked.Result);
        Assert.True(gate.Host.World.QuitRequested);
    }

    [Theory]
    // scene, language on screen, the gate's title and the start of its message as drawn
    [InlineData("Menu 2", null, "Ask Your Parents", "Solve the following problem")]
    [InlineData("Menu 2", "pt_BR", "Peça ajuda aos seus pais", "Resolva a conta")]
    [InlineData("Menu 2", "en", "Ask Your Parents", "Solve the following problem")]
    [InlineData("Menu Principal", "pt_BR", "Peça ajuda aos seus pais", "Resolva a conta")]
    public void The_lock_s_gate_speaks_the_language_on_screen_whether_the_scene_has_a_gate_or_not(string scene, string? language, string title, string message)
    {
        var gate = Locked(scene, language);

        RequestClose(gate);

        // Takes the texts sent to the headless graphics, so wording that is set but not drawn does
        // not pass. The message is compared by its start because random numbers follow.
        var drawn = gate.Host.Platform.Graphics.Draws.Where(d => d.Kind == Engine.Headless.DrawKind.Text).Select(d => d.Text!).ToList();
        Assert.Contains(title, drawn);
        Assert.Contains(drawn, t => t.StartsWith(message, StringComparison.Ordinal));
        // A null language counts as English here, and the label is drawn in capitals.
        Assert.Contains(language == Languages.Portuguese ? "FECHAR" : "CLOSE", drawn);
    }

    [Fact]
    public void With_the_lock_switched_off_again_a_request_quits_at_once()
    {
        var gate = Locked("Menu 2");
        CloseLock.Set(gate.Host.World, false);

        RequestClose(gate);

        Assert.False(CloseLock.IsOn(gate.Host.World));
        Assert.True(gate.Host.World.QuitRequested);
    }
}
