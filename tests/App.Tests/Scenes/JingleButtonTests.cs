using System.Numerics;

namespace App.Tests.Scenes;

/// <summary>The backgrounds menu's jingle button, tapped as a child taps it.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class JingleButtonTests
{
    // The round button at the top right of the 1334 × 750 window, in engine coordinates.
    private static readonly Vector2 Jingle = new(1334 - 80, 750 - 80);

    [Fact]
    public void A_tap_plays_the_jingle_once_and_taps_while_it_plays_do_nothing()
    {
        var host = AppHost.Create();
        host.LoadScene("Menu 4");
        host.Step(2);
        var audio = host.Platform.Audio;

        // Press and release inside one frame, as a quick tap lands.
        host.Platform.Input.Queue(Engine.Platform.InputEvent.Down(Jingle));
        host.Platform.Input.Queue(Engine.Platform.InputEvent.Up(Jingle));
        host.Step(30);
        host.Click(Jingle);
        Assert.Single(audio.Played, p => p.Path.EndsWith("Jingle.ogg", StringComparison.Ordinal));

        host.Step(150);   // past its two and a half seconds
        host.Click(Jingle);
        Assert.Equal(2, audio.Played.Count(p => p.Path.EndsWith("Jingle.ogg", StringComparison.Ordinal)));
    }
}
