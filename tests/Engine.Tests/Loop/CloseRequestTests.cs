/*
 * Presses the headless window's close button between frames and checks what the world does when
 * the next frame hears it. With no CloseRequestHandler the request quits; a handler takes over
 * that decision, unless it throws.
 */
using Engine.Headless;

namespace Engine.Tests.Loop;

/// <summary>The window's close button, as the world hears it in phase 1.</summary>
public class CloseRequestTests
{
    [Fact]
    public void Without_a_handler_a_close_request_quits_in_the_frame_that_hears_it()
    {
        var host = new TestHost();
        host.CreateScene();
        host.RunFrame();
        // A frame with no request leaves the world running, so the later true comes from the
        // request.
        Assert.False(host.World.QuitRequested);

        host.Platform.Window.RequestClose();
        host.RunFrame();

        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void A_handler_hears_each_request_once_instead_of_quitting_and_the_world_quits_when_it_says()
    {
        var host = new TestHost();
        host.CreateScene();
        var heard = new List<long>();
        host.World.CloseRequestHandler = () => heard.Add(host.Frame);

        host.Platform.Window.RequestClose();
        host.Step(3);
        host.Platform.Window.RequestClose();
        host.RunFrame();

        // Step(3) runs three frames, and the first request is heard only in the first of them.
        // Frame reads 0 then and 3 at the second request: in phase 1 it still gives the number of
        // frames already run.
        Assert.Equal([0, 3], heard);
        Assert.False(host.World.QuitRequested);
        host.World.Quit();
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void A_handler_that_fails_is_reported_and_the_request_quits_all_the_same()
    {
        // Sends the handler's exception to the world's log; otherwise it would come out of
        // RunFrame and end the test.
        var host = new TestHost(rethrowErrors: false);
        host.CreateScene();
        host.World.CloseRequestHandler = () => throw new InvalidOperationException("no gate to show");

        host.Platform.Window.RequestClose();
        host.RunFrame();

        Assert.True(host.World.QuitRequested);
        Assert.Contains(host.World.Log.Errors, e => e.Contains("no gate to show", StringComparison.Ordinal));
    }
}
