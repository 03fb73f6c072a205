using EndToEnd.Activities;
using EndToEnd.Harness;

namespace EndToEnd.Road;

/// <summary>
/// A road with the keyboard alone, in the real executable with the X server's own key presses: the
/// main menu, Right to the songs card, Enter into the song menu, Enter on its first song; the song
/// plays, Space pauses it, Escape closes the player, Escape in the song menu goes home. Each step
/// waits for the log's line; the pointer is never pressed.
/// </summary>
public sealed class KeyboardRoadTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    [Fact]
    public void The_menus_and_the_song_player_are_used_with_the_keyboard_alone()
    {
        Exception? failure = null;
        var run = PlaywheelRun.StartWatching(screen.Display, Timeout, ["--scene", "Menu Principal", "--log"], output =>
        {
            var app = new RoadDriver(screen.Display, output);
            try
            {
                app.WaitFor("scene active: Menu Principal");
                Still(app, "the main menu");
                app.Key("Right");
                app.WaitFor("key Right");
                Still(app, "the songs card in front");
                app.Key("Return");
                app.WaitFor("scene active: Menu 3");
                Still(app, "the song menu");
                app.Key("Return");
                app.WaitFor("scene active: Player");
                app.WaitFor("player: play at ");
                app.Key("space");
                app.WaitFor("player: pause at ");
                app.Key("Escape");
                app.WaitFor("scene active: Menu 3", 2);
                Still(app, "the song menu again");
                app.Key("Escape");
                app.WaitFor("scene active: Menu Principal", 2);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                app.Close();
            }
        });
        if (failure is not null) throw new Xunit.Sdk.XunitException($"{failure.Message}\n{run.Describe()}");
        Assert.True(run.ExitCode == 0, run.Describe());

        var scenes = run.StdoutLines.Where(l => l.StartsWith("scene active: ", StringComparison.Ordinal)).Select(l => l["scene active: ".Length..]);
        Assert.Equal(["Menu Principal", "Menu 3", "Player", "Menu 3", "Menu Principal"], scenes);
        // The first song, the one lit when the song menu opened.
        Assert.Contains(run.StdoutLines, l => l.StartsWith("words: Cenas/Menu 3/Songs/bom-dia-sol/bom-dia-sol.srt: ", StringComparison.Ordinal));
        Assert.DoesNotContain(run.StdoutLines, l => l.StartsWith("pointer down at ", StringComparison.Ordinal));
    }

    private static void Still(RoadDriver app, string what) =>
        app.WaitForStill(ActivityRoads.Whole, RoadDriver.StepTimeout, _ => true, what);
}
