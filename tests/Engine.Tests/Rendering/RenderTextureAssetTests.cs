/*
 * Checks that a render texture can be loaded from a YAML file, that loading does not yet create
 * its pixels, and that a wrong description raises a SceneFileException naming the file. The files
 * are set up in a content folder for each test and disposed after it, and hosts rooted in that
 * folder load them through their assets.
 */
using Engine.Headless;
using Engine.Rendering;
using Engine.Serialization;

namespace Engine.Tests.Rendering;

/// <summary>A render texture described by a file: its size is read, and a wrong one is an error of that file.</summary>
public sealed class RenderTextureAssetTests : IDisposable
{
    /// <summary>
    /// One valid file and three that each break one rule: a missing height, a width that is not
    /// whole, and a depth outside the accepted values.
    /// </summary>
    private readonly ContentFolder _content = new ContentFolder()
        .With("Video.rendertexture.yaml", "width: 1280\nheight: 720\ndepth: 24\n")
        .With("SemAltura.rendertexture.yaml", "width: 1280\n")
        .With("Meio.rendertexture.yaml", "width: 12.5\nheight: 720\n")
        .With("Fundo.rendertexture.yaml", "width: 64\nheight: 64\ndepth: 8\n");

    public void Dispose() => _content.Dispose();

    private RenderTexture Load(string file)
    {
        var host = new TestHost(_content.Root);
        return host.World.Assets.Load<RenderTexture>(file, host.World.ComponentTypes);
    }

    [Fact]
    public void Its_size_and_depth_come_from_the_file_and_its_pixels_wait_for_their_first_use()
    {
        var texture = Load("Video.rendertexture.yaml");
        Assert.Equal((1280, 720, 24, false), (texture.Width, texture.Height, texture.Depth, texture.IsCreated));
    }

    [Fact]
    public void A_texture_that_names_the_file_is_the_same_render_texture_the_video_player_draws_into()
    {
        // Both loads must go through one host, so Load, which makes a new host on each call, is
        // not used here.
        var host = new TestHost(_content.Root);
        var target = host.World.Assets.Load<RenderTexture>("Video.rendertexture.yaml", host.World.ComponentTypes);
        var shown = host.World.Assets.Load<Engine.Assets.Texture>("Video.rendertexture.yaml", host.World.ComponentTypes);
        Assert.Same(target, shown);
    }

    [Theory]
    [InlineData("SemAltura.rendertexture.yaml", "'height:'")]
    [InlineData("Meio.rendertexture.yaml", "whole number")]
    [InlineData("Fundo.rendertexture.yaml", "16, 24 or 32")]
    public void A_wrong_description_is_an_error_naming_the_file(string file, string says)
    {
        var error = Assert.Throws<SceneFileException>(() => Load(file));
        Assert.Contains(file, error.Message);
        Assert.Contains(says, error.Message);
    }
}
