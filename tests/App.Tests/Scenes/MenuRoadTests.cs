using System.Numerics;
using Engine.Headless;

namespace App.Tests.Scenes;

/// <summary>The shipped main menu and the menus behind it, tapped and swiped as a child would.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class MenuRoadTests
{
    // Engine coordinates of the 1334 × 750 window (origin lower left): the front card, a menu's home button.
    private static readonly Vector2 FrontCard = new(667, 345);
    private static readonly Vector2 Home = new(80, 670);

    private static string Active(TestHost host) => host.LoadedSceneNames.Single();

    private static void Open(TestHost host, Vector2 at, string expected)
    {
        host.Click(at);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual([expected]), 50, $"'{expected}' to open");
        host.Step(2);   // hit tests use what a frame has drawn
    }

    [Fact]
    public void Each_card_opens_its_menu_and_home_comes_back_to_the_card_that_was_in_front()
    {
        MainMenuDragging.lastIndex = 0;
        var host = AppHost.Create();
        host.LoadScene("Menu Principal");
        host.Step(2);

        Open(host, FrontCard, "Menu 2");
        Open(host, Home, "Menu Principal");

        // A swipe to the left brings the next card, the songs, to the front; one to the right goes back.
        host.Drag(new Vector2(1000, 345), new Vector2(400, 345));
        host.Step(150);
        Open(host, FrontCard, "Menu 3");
        Open(host, Home, "Menu Principal");
        Open(host, FrontCard, "Menu 3");
        Open(host, Home, "Menu Principal");

        host.Drag(new Vector2(1000, 345), new Vector2(400, 345));
        host.Step(150);
        Open(host, FrontCard, "Menu 4");
        Open(host, Home, "Menu Principal");
        Assert.Equal("Menu Principal", Active(host));
        Assert.Equal(2, MainMenuDragging.lastIndex);
        MainMenuDragging.lastIndex = 0;
    }
}
