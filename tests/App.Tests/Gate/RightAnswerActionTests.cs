/*
 * Checks what a right answer does when a dialog record carries its own action instead of opening
 * the web page. Each test builds a GateScene, attaches a counter or a list through OnRightAnswer
 * before the record is shown, then answers by setting the field's text and tapping. The current
 * record, tempDialog, supplies the expected sum and has to be read again after each answer, since
 * a new record may have taken its place.
 */
using App;

namespace App.Tests.Gate;

/// <summary>
/// A record's right-answer action: the door the settings button and the close lock open through the
/// gate. In the collection that runs alone: the gate's <see cref="DialogUI.Instance"/> is one static
/// for the process.
/// </summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class RightAnswerActionTests
{
    [Fact]
    public void A_right_answer_does_the_record_s_action_once_the_dialog_has_closed_and_opens_no_page()
    {
        using var gate = new GateScene();
        var done = new List<string>();
        // The action notes IsActive at the moment it runs, so "active False" proves that the
        // dialog closed first.
        gate.Show(ui => ui.OnRightAnswer(() => done.Add($"active {gate.Ui.IsActive}")));

        gate.Field.Text = $"{gate.Ui.tempDialog!.Result}";
        gate.TapAnswer();

        Assert.Equal(["active False"], done);
        Assert.Empty(gate.Opened);
        Assert.Equal("", gate.Field.Text);
    }

    [Fact]
    public void Wrong_answers_bring_new_sums_that_keep_the_action_and_the_right_one_does_it()
    {
        using var gate = new GateScene();
        var done = 0;
        gate.Show(ui => ui.OnRightAnswer(() => done++));
        var first = gate.Ui.tempDialog!;

        gate.Field.Text = $"{first.Result + 1}";
        gate.TapAnswer();
        // Text that is no number counts as a wrong answer too, so the action has now survived two
        // retries.
        gate.Field.Text = "não sei";
        gate.TapAnswer();
        var retry = gate.Ui.tempDialog!;
        Assert.NotSame(first, retry);
        Assert.Equal($"Oh no, try again! Solve the following problem to continue: {retry.Number1} + {retry.Number2} = ?", retry.Message);
        Assert.Equal(0, done);

        gate.Field.Text = $"{retry.Result}";
        gate.TapAnswer();

        Assert.Equal(1, done);
        Assert.False(gate.Ui.IsActive);
        Assert.Empty(gate.Opened);
    }

    [Fact]
    public void A_record_waiting_in_front_of_the_retry_keeps_its_own_door()
    {
        using var gate = new GateScene();
        var done = 0;
        gate.Show(ui => ui.OnRightAnswer(() => done++));
        // The second record queues behind the first. The wrong "0" puts the retry behind it in
        // turn, so "Waiting" comes up next and opens the page, and the retry then runs the action.
        gate.Show(ui => ui.SetTitle("Waiting"));

        gate.Field.Text = "0";
        gate.TapAnswer();
        Assert.Equal("Waiting", gate.Ui.tempDialog!.Title);
        gate.Field.Text = $"{gate.Ui.tempDialog.Result}";
        gate.TapAnswer();
        Assert.Equal([GateScene.WebPage], gate.Opened);
        Assert.Equal(0, done);

        gate.Field.Text = $"{gate.Ui.tempDialog!.Result}";
        gate.TapAnswer();
        Assert.Equal(1, done);
        Assert.Single(gate.Opened);
    }

    [Fact]
    public void After_a_door_of_its_own_the_next_default_record_opens_the_page_again()
    {
        using var gate = new GateScene();
        var done = 0;
        gate.Show(ui => ui.OnRightAnswer(() => done++));
        // Closing drops the record without running its action, which must not carry over to the
        // privacy button's record or its retry.
        gate.TapClose();

        gate.TapPrivacy();
        gate.Field.Text = "0";
        gate.TapAnswer();
        gate.Field.Text = $"{gate.Ui.tempDialog!.Result}";
        gate.TapAnswer();

        Assert.Equal(0, done);
        Assert.Equal([GateScene.WebPage], gate.Opened);
    }
}
