/*
 * Checks the dialog that asks for a sum before it opens the privacy page: its random problems,
 * answer checking, queue, close actions, fade-in and choice of page. The tests drive it through a
 * GateScene, which taps buttons, presses keys and lists the addresses opened. DialogUI's setters
 * fill in the next record and Show displays it, or queues it while another is on screen;
 * tempDialog is the record being shown. Since the numbers are random, a test reads tempDialog
 * after showing a dialog and works out its answers and expected texts from it.
 */
using App;
using Engine.Platform;

namespace App.Tests.Gate;

/// <summary>One class, so run one test at a time: the gate's <see cref="DialogUI.Instance"/> is one static for the process.</summary>
public class DialogUITests
{
    /// <summary>
    /// With 20,000 records and 99 possible values, an even draw gives each value about 202 times,
    /// so a run that misses 1 or 99 by chance is out of all likelihood.
    /// </summary>
    [Fact]
    public void A_new_record_draws_each_number_from_1_to_99_and_its_result_is_their_sum()
    {
        var records = Enumerable.Range(0, 20_000).Select(_ => new Dialog()).ToList();

        Assert.All(records, d =>
        {
            Assert.InRange(d.Number1, 1, 99);
            Assert.InRange(d.Number2, 1, 99);
            Assert.Equal(d.Number1 + d.Number2, d.Result);
            Assert.Equal($"Solve the following problem to continue: {d.Number1} + {d.Number2} = ?", d.Message);
        });
        // Both ends are drawn; 100 never is.
        Assert.Equal((1, 99), (records.Min(d => d.Number1), records.Max(d => d.Number1)));
        Assert.Equal((1, 99), (records.Min(d => d.Number2), records.Max(d => d.Number2)));
    }

    [Fact]
    public void The_privacy_button_shows_a_default_problem_with_the_keyboard_on_its_answer()
    {
        using var gate = new GateScene();

        gate.TapPrivacy();

        Assert.True(gate.Ui.IsActive);
        Assert.True(gate.Find("Dialogo").ActiveInHierarchy);
        var shown = gate.Ui.tempDialog!;
        Assert.Equal("Ask Your Parents", Text(gate, "Dialogo/Titulo"));
        Assert.Equal($"Solve the following problem to continue: {shown.Number1} + {shown.Number2} = ?", Text(gate, "Dialogo/Mensagem"));
        // With the focus already on the field, an answer can be typed without tapping it first.
        Assert.True(gate.Field.IsFocused);
    }

    public static TheoryData<string, Func<int, string>, bool> Answers => new()
    {
        // name, what is typed for a problem whose sum is r, whether it opens the page
        { "the sum", r => $"{r}", true },
        { "white space before and after", r => $"  {r}\t", true },
        { "a line break after", r => $"{r}\n", true },
        { "a leading plus sign", r => $"+{r}", true },
        { "leading zeros", r => $"00{r}", true },
        { "another number", r => $"{r + 1}", false },
        { "a space between digits", r => $"{r / 10} {r % 10}", false },
        { "letters after the digits", r => $"{r}a", false },
        { "letters only", _ => "abc", false },
        { "a decimal point", r => $"{r}.0", false },
        { "digits of another script", r => string.Concat($"{r}".Select(c => (char)('\u0660' + (c - '0')))), false },
        { "empty", _ => "", false },
        { "white space only", _ => "   ", false },
        { "beyond 32 bits", _ => "99999999999", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_the_sum_as_a_whole_number_opens_the_page_and_the_field_is_emptied_either_way(string name, Func<int, string> typed, bool opens)
    {
        using var gate = new GateScene();
        gate.Show();
        var asked = gate.Ui.tempDialog!;

        // The text is set directly, so tabs, line breaks and unusual digits reach the answer check
        // without passing through key presses.
        gate.Field.Text = typed(asked.Result);
        gate.TapAnswer();

        // The whole list is compared, so a right answer must open exactly one page and a wrong one
        // none.
        Assert.Equal(opens ? [GateScene.WebPage] : [], gate.Opened);
        Assert.Equal("", gate.Field.Text);
        if (opens)
        {
            Assert.False(gate.Ui.IsActive, name);
            return;
        }
        var retry = gate.Ui.tempDialog!;
        // Compares the objects and not the numbers, since two random problems can happen to be
        // equal.
        Assert.NotSame(asked, retry);
        Assert.Equal($"Oh no, try again! Solve the following problem to continue: {retry.Number1} + {retry.Number2} = ?", Text(gate, "Dialogo/Mensagem"));
    }

    /// <summary>
    /// Plays the whole exchange by keyboard: no button is tapped once the dialog is open.
    /// </summary>
    [Fact]
    public void Enter_answers_a_wrong_sum_brings_a_new_problem_and_its_own_sum_opens_the_page()
    {
        using var gate = new GateScene();
        gate.TapPrivacy();
        var first = gate.Ui.tempDialog!;

        gate.Type($"{first.Result + 1}");
        gate.Press(Key.Enter);
        var retry = gate.Ui.tempDialog!;
        Assert.NotSame(first, retry);
        Assert.True(gate.Ui.IsActive);
        Assert.Empty(gate.Opened);

        // This works only if the wrong answer was cleared and the field kept the focus. With sums
        // of 50 and then 80, a leftover "51" would make the text "5180".
        gate.Type($"{retry.Result}");
        gate.Press(Key.Enter);
        Assert.False(gate.Ui.IsActive);
        Assert.Equal([GateScene.WebPage], gate.Opened);
    }

    [Fact]
    public void The_page_opens_only_once_the_dialog_has_closed_and_its_close_action_has_run()
    {
        using var gate = new GateScene();
        var seenOnClose = new List<string>();
        // The close action notes the state at the moment it runs. "active False, opened 0"
        // therefore fixes the order: the dialog closes, the action runs, then the page opens.
        gate.Show(ui => ui.OnClose(() => seenOnClose.Add($"active {gate.Ui.IsActive}, opened {gate.Opened.Count}")));

        gate.Field.Text = $"{gate.Ui.tempDialog!.Result}";
        gate.TapAnswer();

        Assert.Equal(["active False, opened 0"], seenOnClose);
        Assert.Equal([GateScene.WebPage], gate.Opened);
    }

    [Fact]
    public void Two_shows_queue_and_closing_the_first_shows_the_second_at_once()
    {
        using var gate = new GateScene();
        gate.Show(ui => ui.SetTitle("First"));
        // The second Show must leave the first dialog on screen and put its own record in the
        // queue.
        gate.Show(ui => ui.SetTitle("Second"));
        Assert.Equal("First", Text(gate, "Dialogo/Titulo"));

        gate.TapClose();

        Assert.True(gate.Ui.IsActive);
        Assert.Equal("Second", Text(gate, "Dialogo/Titulo"));
        Assert.Empty(gate.Ui.dialogsQueue);
        gate.TapClose();
        Assert.False(gate.Ui.IsActive);
        Assert.False(gate.Find("Dialogo").ActiveSelf);
    }

    /// <summary>
    /// A retry is a new record that joins the end of the queue, so a dialog already waiting comes
    /// before it.
    /// </summary>
    [Fact]
    public void A_wrong_answer_while_another_waits_shows_the_waiting_one_and_the_retry_behind_it()
    {
        using var gate = new GateScene();
        gate.Show(ui => ui.SetTitle("First"));
        gate.Show(ui => ui.SetTitle("Waiting"));

        // The smallest possible sum is 1 + 1 = 2, so "0" is wrong for any problem.
        gate.Field.Text = "0";
        gate.TapAnswer();
        Assert.Equal("Waiting", Text(gate, "Dialogo/Titulo"));
        gate.TapClose();

        var retry = gate.Ui.tempDialog!;
        // The retry carries the default title and not "First": the title set for the failed record
        // is not passed on.
        Assert.Equal("Ask Your Parents", Text(gate, "Dialogo/Titulo"));
        Assert.Equal($"Oh no, try again! Solve the following problem to continue: {retry.Number1} + {retry.Number2} = ?", retry.Message);
        Assert.Empty(gate.Opened);
    }

    [Fact]
    public void A_dialog_that_a_close_action_shows_fades_in_to_full_opacity()
    {
        using var gate = new GateScene();
        // The action calls Show while the first dialog is still being closed, so the end of that
        // closing must not hide or dim the new one.
        gate.Show(ui => ui.SetTitle("First").OnClose(() => gate.Ui.SetTitle("From the close action").Show()));

        gate.TapClose();
        // At 0.02 s a step this is 0.4 s of game time, after which the fade must have reached full
        // opacity.
        gate.Host.Step(20);

        Assert.True(gate.Ui.IsActive);
        Assert.Equal("From the close action", Text(gate, "Dialogo/Titulo"));
        Assert.Equal(1f, gate.Opacity);
    }

    /// <summary>
    /// The waiting record was queued before the first dialog closed, so it is shown next and the
    /// one from the close action comes last.
    /// </summary>
    [Fact]
    public void A_close_action_that_shows_a_dialog_while_another_waits_loses_neither()
    {
        using var gate = new GateScene();
        gate.Show(ui => ui.SetTitle("First").OnClose(() => gate.Ui.SetTitle("From the close action").Show()));
        gate.Show(ui => ui.SetTitle("Waiting"));
        var titles = new List<string>();

        // Notes the title, waits for the fade and closes, until no dialog is left. A close action
        // belongs to its own record; if it stuck to later ones, this loop would go on showing
        // dialogs.
        while (gate.Ui.IsActive)
        {
            titles.Add(Text(gate, "Dialogo/Titulo"));
            gate.Host.Step(20);
            Assert.Equal(1f, gate.Opacity);
            gate.TapClose();
        }

        Assert.Equal(["First", "Waiting", "From the close action"], titles);
    }

    [Fact]
    public void Escape_closes_the_dialog_as_its_close_button_does()
    {
        using var gate = new GateScene();
        var closed = new List<string>();
        gate.Show(ui => ui.OnClose(() => closed.Add("closed")));
        gate.Type("12");
        Assert.Equal("12", gate.Field.Text);

        gate.Press(Key.Escape);
        Assert.False(gate.Ui.IsActive);
        Assert.False(gate.Find("Dialogo").ActiveSelf);
        Assert.Equal("", gate.Field.Text);
        Assert.Equal(["closed"], closed);

        // A second Escape finds no dialog open and must not run the close action again.
        gate.Press(Key.Escape);
        Assert.Equal(["closed"], closed);
        Assert.Empty(gate.Opened);
    }

    /// <summary>
    /// "Canvas/Marca" is the witness for the entries the scene file puts on the buttons: it must
    /// still be active after the close button and after the answer button.
    /// </summary>
    [Fact]
    public void The_close_button_empties_the_field_and_the_scene_s_own_entries_on_the_buttons_are_gone()
    {
        using var gate = new GateScene();
        gate.Show();
        gate.Type("42");

        gate.TapClose();

        Assert.Equal("", gate.Field.Text);
        Assert.True(gate.Find("Canvas/Marca").ActiveSelf);
        gate.Show();
        // The field is empty, so this is a wrong answer, but the tap still runs whatever is
        // attached to the button.
        gate.TapAnswer();
        Assert.True(gate.Find("Canvas/Marca").ActiveSelf);
    }

    [Fact]
    public void Button_labels_show_in_capitals_and_the_records_keep_their_texts()
    {
        using var gate = new GateScene();
        gate.Show();
        Assert.Equal(("CLOSE", "ANSWER"), (Text(gate, "Dialogo/Fechar/Texto"), Text(gate, "Dialogo/Responder/Texto")));
        gate.TapClose();

        gate.Show(ui => ui.SetTitle("Peça a um adulto").SetButtonText("Fechar").SetAnswerButtonText("Responder"));

        Assert.Equal(("FECHAR", "RESPONDER"), (Text(gate, "Dialogo/Fechar/Texto"), Text(gate, "Dialogo/Responder/Texto")));
        Assert.Equal("Peça a um adulto", Text(gate, "Dialogo/Titulo"));
        // Capitals are a matter of display: the record must keep "Fechar" and "Responder" as they
        // were given.
        Assert.Equal(("Fechar", "Responder"), (gate.Ui.tempDialog!.ButtonText, gate.Ui.tempDialog.AnswerButtonText));
    }

    /// <summary>
    /// Eight steps make 0.16 s. With a duration of 0.3 s the opacity is then 0.16 / 0.3, about
    /// 0.533, and after sixteen steps 0.32 / 0.3 is held at 1. Zero and negative durations must
    /// show the dialog opaque from the start.
    /// </summary>
    public static TheoryData<string, float, float[]> Fades => new()
    {
        // name, fade-in duration, opacity when shown and after 0.16 s and 0.32 s of game time
        { "over the duration, by game time", 0.3f, [0f, 0.16f / 0.3f, 1f] },
        { "no duration shows it opaque at once", 0f, [1f, 1f, 1f] },
        { "a negative duration too", -1f, [1f, 1f, 1f] },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void The_dialog_fades_in(string name, float duration, float[] opacities)
    {
        using var gate = new GateScene();
        gate.Ui.SetFadeInDuration(duration).Show();
        // The first value is taken before any step, so it is the opacity that Show itself sets.
        var seen = new List<float> { gate.Opacity };
        gate.Host.Step(8);
        seen.Add(gate.Opacity);
        gate.Host.Step(8);
        seen.Add(gate.Opacity);

        // The small tolerance allows for rounding in the summed step times.
        Assert.True(opacities.Zip(seen).All(p => Math.Abs(p.First - p.Second) < 1e-3f), $"{name}: {string.Join(", ", seen)}");
    }

    public static TheoryData<string, string, string?, string> Addresses => new()
    {
        // name, the scene's address, the app setting, what opens ("content:" a file under the content root)
        { "a web address opens as it is", GateScene.WebPage, null, GateScene.WebPage },
        { "a page shipped with the app opens as a file", "Cenas/Abertura/Privacidade.html", null, "content:Cenas/Abertura/Privacidade.html" },
        { "the app setting replaces the scene's address", GateScene.WebPage, "https://example.com/outra", "https://example.com/outra" },
        { "a setting without a scheme is a shipped page", GateScene.WebPage, "Política de privacidade.html", "content:Política de privacidade.html" },
    };

    /// <summary>
    /// The app setting wins over the address stored in the scene. Whichever applies, a text with a
    /// web scheme is opened unchanged and one without is taken as a path under the content root.
    /// </summary>
    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_privacy_page_is_a_web_address_or_a_page_shipped_with_the_app(string name, string stored, string? setting, string expected)
    {
        using var gate = new GateScene(stored, setting is null ? null : new Dictionary<string, string> { [DialogUI.PrivacyUrlSetting] = setting });
        // "content:" is a mark used by these rows alone. It is replaced by the file address of the
        // page, in which AbsoluteUri escapes spaces and accents: "Política de" becomes
        // "Pol%C3%ADtica%20de".
        if (expected.StartsWith("content:", StringComparison.Ordinal))
            expected = new Uri(Path.Combine(gate.ContentRoot, expected["content:".Length..])).AbsoluteUri;
        gate.Show();

        gate.Field.Text = $"{gate.Ui.tempDialog!.Result}";
        gate.TapAnswer();

        Assert.True(gate.Opened.SequenceEqual([expected]), $"{name}: opened {string.Join(", ", gate.Opened)}");
    }

    [Theory]
    [InlineData(null, "Cenas/Abertura/Privacidade.html")]
    [InlineData("en", "Cenas/Abertura/Privacidade.en.html")]
    [InlineData("pt_BR", "Cenas/Abertura/Privacidade.html")]   // no page of its own here: the page as written
    public void The_shipped_page_opens_in_the_language_on_screen_where_it_has_one(string? language, string expected)
    {
        using var gate = new GateScene("Cenas/Abertura/Privacidade.html");
        // Both languages get a small catalogue so that Set accepts them. Only English gets a page
        // of its own, which leaves pt_BR to show the fall back to the page as written.
        foreach (var file in new[] { "Resources/Locale/en.po", "Resources/Locale/pt_BR.po" })
            Write(gate, file, "msgid \"Close\"\nmsgstr \"Close\"\n");
        Write(gate, "Cenas/Abertura/Privacidade.html", "<p>Olá</p>");
        Write(gate, "Cenas/Abertura/Privacidade.en.html", "<p>Hello</p>");
        // Set before Show, and after the files are in place, so the page is chosen with the
        // language and both pages already there.
        Assert.True(gate.Host.World.Language.Set(language));
        gate.Show();

        gate.Field.Text = $"{gate.Ui.tempDialog!.Result}";
        gate.TapAnswer();

        Assert.Equal([new Uri(Path.Combine(gate.ContentRoot, expected)).AbsoluteUri], gate.Opened);
    }

    /// <summary>
    /// Creates missing folders and overwrites a file that is already there. The file argument is
    /// relative to the gate's content root.
    /// </summary>
    private static void Write(GateScene gate, string file, string text)
    {
        var path = Path.Combine(gate.ContentRoot, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>What the label shows (its buttons' in capitals, as the gate's template asks).</summary>
    private static string Text(GateScene gate, string path) => gate.Find(path).GetComponent<Engine.Ui.Label>()!.ShownText;
}
