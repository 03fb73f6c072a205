using System.Numerics;
using Engine.Headless;

namespace App.Tests.Scenes;

/// <summary>The shipped "Menu 4", the wheel of backgrounds, swiped and left as a child would.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class BackgroundsMenuTests
{
    private static readonly string[] Backgrounds = ["Praia", "Noite", "Floresta", "Mar"];
    private static readonly Vector2 Home = new(80, 670);

    private static string[] Shown(TestHost host) =>
        Backgrounds.Where(name => host.Find($"Canvas/Fundos/{name}")!.ActiveSelf).ToArray();

    [Fact]
    public void A_swipe_to_the_left_turns_the_wheel_to_the_second_background_and_home_leads_back_to_the_main_menu()
    {
        MainMenuDragging.lastIndex = 0;
        var host = AppHost.Create();
        host.LoadScene("Menu 4");
        host.Step(2);
        Assert.Equal(["Praia"], Shown(host));

        host.Drag(new Vector2(1000, 375), new Vector2(400, 375));
        // The beach stays until the wheel has turned to within half a position of the night sky.
        host.Step(10);
        Assert.Equal(["Praia"], Shown(host));
        host.Step(150);

        Assert.Equal(1, host.Find("Canvas/Superficie/Eixo")!.GetComponent<DragAxis>()!.index);
        Assert.Equal(["Noite"], Shown(host));

        host.Click(Home);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Menu Principal"]), 50, "the main menu to open");
        MainMenuDragging.lastIndex = 0;
    }
}
