/*
 * Loads each scene found in the build's output folder into a fresh headless host and expects no
 * logged errors and at least one draw. The names come from the same scan that the start-up test
 * checks, so a new scene is covered without a change here.
 */
using Engine.Scenes;

namespace App.Tests.Scenes;

[Collection(nameof(Startup.LoaderHandOff))]
public class ShippedScenesTests
{
    public static TheoryData<string> SceneNames()
    {
        var names = new TheoryData<string>();
        foreach (var name in SceneRegistry.Scan(AppContext.BaseDirectory).Names.Order(StringComparer.Ordinal)) names.Add(name);
        return names;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_shipped_scene_loads_and_draws(string scene)
    {
        var host = AppHost.Create();
        App.LoadingProgressBar.scene = "Menu Principal";

        host.LoadScene(scene);
        host.RunFrame();
        // A scene that is only a video draws once its first frame is decoded, a moment later.
        for (var waited = 0; host.Platform.Graphics.Draws.Count == 0 && waited < 300; waited++)
        {
            // Real time has to pass for the decoder, not just frames; 300 waits of 10 ms allow
            // about 3 s.
            Thread.Sleep(10);
            host.RunFrame();
        }

        Assert.Empty(host.World.Log.Errors);
        Assert.NotEmpty(host.Platform.Graphics.Draws);
        host.World.Dispose();
    }

    /// <summary>
    /// The theory sees only scenes the scan finds, so a missing one would go unnoticed without
    /// this.
    /// </summary>
    [Fact]
    public void The_app_ships_its_start_up_scenes()
    {
        var names = SceneRegistry.Scan(AppContext.BaseDirectory).Names;
        Assert.Contains(App.AppManifest.EntryScene, names);
        Assert.Contains(App.LoadingProgressBar.LoaderScene, names);
        Assert.Contains("Menu Principal", names);
    }
}
