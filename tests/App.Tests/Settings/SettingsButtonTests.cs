/*
 * Follows the main menu's gear and padlock through the gate's sum, using ShippedScreen to tap,
 * read the question and type answers. The gear leads to the settings scene and the padlock to a
 * web page, so the tests check both the loaded scenes and the opened addresses.
 */
using App;
using Engine.Objects;
using App.Tests.Gate;

namespace App.Tests.Settings;

/// <summary>The main menu's gear: the gate with a new sum, then the settings panel.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class SettingsButtonTests
{
    [Fact]
    public void The_gear_asks_a_sum_and_a_wrong_answer_then_the_right_one_on_the_pad_opens_the_panel()
    {
        MainMenuDragging.lastIndex = 0;
        var menu = new ShippedScreen();

        menu.Tap(menu.Host.Find("Canvas/Ajustes")!);
        Assert.True(menu.Ui.IsActive);
        Assert.StartsWith("Solve the following problem to continue: ", menu.Asked.Message);
        // One more than the result is sure to be wrong; the gate must stay up. The sum is read
        // again for the next answer.
        menu.AnswerWithPad(menu.Asked.Result + 1);
        Assert.True(menu.Ui.IsActive);
        menu.AnswerWithPad(menu.Asked.Result);

        menu.Host.StepUntil(() => menu.Host.LoadedSceneNames.SequenceEqual(["Ajustes"]), 50, "the settings panel to open");
        Assert.Empty(menu.Host.Platform.Urls.Opened);
    }

    /// <summary>
    /// The gear's abandoned request must not linger: the answer given for the padlock opens one
    /// page and leaves the main menu loaded.
    /// </summary>
    [Fact]
    public void Closed_without_an_answer_the_gear_s_gate_opens_nothing_and_the_padlock_still_opens_the_page()
    {
        var menu = new ShippedScreen();

        menu.Tap(menu.Host.Find("Canvas/Ajustes")!);
        menu.Tap(menu.Panel.Find("Pergunta/Fechar")!);
        menu.Tap(menu.Host.Find("Canvas/Privacidade")!);
        menu.AnswerWithPad(menu.Asked.Result);
        menu.Host.Step(3);

        Assert.Equal(["Menu Principal"], menu.Host.LoadedSceneNames);
        Assert.Single(menu.Host.Platform.Urls.Opened);
    }
}
