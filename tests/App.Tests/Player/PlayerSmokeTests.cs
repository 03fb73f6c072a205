/*
 * Plays a song whose one cue runs from 1 s to 3 s, then checks its words and an empty error log.
 */
namespace App.Tests.Player;

[Collection(nameof(Startup.LoaderHandOff))]
public class PlayerSmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var stage = new PlayerStage("1\n00:00:01,000 --> 00:00:03,000\nOlá sol\n");
        stage.UntilPlaying();
        stage.Host.Step(100);
        Assert.Equal("Olá sol", stage.Words.Text);
        Assert.Empty(stage.Host.World.Log.Errors);
    }
}
