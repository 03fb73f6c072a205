using Engine.Assets;
using Engine.Headless;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public class TemplateCopyTests
{
    [Fact]
    public void A_copy_that_fails_while_it_is_built_leaves_nothing_in_the_scene()
    {
        // The reference resolves only in a copy that has a Bar child; this one has none, so setting it fails.
        var content = new ContentFolder()
            .With("S/Main.scene.yaml", "objects:\n  - name: Holder\n")
            .With("T/Broken.template.yaml", """
                object:
                  name: Star
                  rect: {}
                  components:
                    - Image
                    - Engine.Tests.Serialization.SceneFileTests+Fields: { bar: !ref Star }
                  children:
                    - name: Ray
                      rect: {}
                      components: [ Image ]
                """);
        var host = new TestHost(content.Root, [typeof(TemplateCopyTests).Assembly]);
        var scene = host.LoadScene("Main");
        var template = host.World.Assets.Load<Template>("T/Broken.template.yaml", host.World.ComponentTypes);
        var holder = host.Find("Holder")!;

        Assert.ThrowsAny<SceneFileException>(() => host.World.Instantiate(template, holder));
        Assert.Equal(0, holder.ChildCount);
        Assert.Single(scene.RootObjects);
        host.RunFrame();
        Assert.Empty(host.Platform.Graphics.Draws);
    }

    [Theory]
    [InlineData("places itself", "T/A.template.yaml", "T/A.template.yaml", "T/A.template.yaml:5")]
    [InlineData("places its parent", "T/B.template.yaml", "T/A.template.yaml", "T/B.template.yaml:5")]
    public void A_template_that_places_itself_is_an_error_of_its_file_and_line(string name, string inner, string outer, string where)
    {
        var content = new ContentFolder()
            .With("T/A.template.yaml", $"object:\n  name: A\n  children:\n    - name: Inner\n      template: \"{inner}\"\n")
            .With("T/B.template.yaml", $"object:\n  name: B\n  children:\n    - name: Back\n      template: \"{outer}\"\n");
        var host = new TestHost(content.Root);
        var error = Assert.ThrowsAny<SceneFileException>(() => host.World.Assets.Load<Template>("T/A.template.yaml", host.World.ComponentTypes));
        Assert.True(error.Message.Contains(where) && error.Message.Contains("places itself"), $"{name}: {error.Message}");
    }
}
