using Engine.Headless;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Clearing the active render texture: its colour when asked, and nothing for a clear of the depth alone.</summary>
public sealed class RenderServiceTests
{
    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(false, true, 2)]
    [InlineData(true, false, 1)]
    public void A_clear_replaces_the_colour_only_when_asked(bool depth, bool colour, int writes)
    {
        var host = new TestHost();
        var target = new RenderTexture(8, 8, 24);
        var rendering = host.World.Rendering;
        rendering.Active = target;
        rendering.Clear(true, true, new Color(10, 20, 30));

        rendering.Clear(depth, colour, new Color(200, 0, 0, 0));

        var drawn = HeadlessGraphics.TargetOf(target.TextureFor(host.Platform.Graphics));
        Assert.Equal(writes, drawn.Writes);
        Assert.Equal(colour ? new Color(200, 0, 0, 0) : new Color(10, 20, 30), drawn.Cleared);
    }
}
