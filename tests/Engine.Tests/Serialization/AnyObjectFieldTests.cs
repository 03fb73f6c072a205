/*
 * Checks what a stored field typed as EngineObject accepts from a scene file. Content puts one
 * YAML value into the field of a Slot on object A, and the tests load that scene: one compares the
 * text of the object held, the other the error. The test assembly is handed to the host so that
 * the file can name Slot.
 */
using Engine.Assets;
using Engine.Headless;
using Engine.Objects;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public class AnyObjectFieldTests
{
    /// <summary>A field typed as the root object type, as an extended event's stored object value is.</summary>
    public sealed class Slot : Behaviour
    {
        public EngineObject? any;
    }

    private static ContentFolder Content(string value) => new ContentFolder()
        .With("T/star.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="8"></svg>""")
        .With("S/Main.scene.yaml", $"objects:\n  - name: A\n    components:\n      - Slot:\n          any: {value}\n");

    [Theory]
    [InlineData("!ref A", "A (SceneObject)")]
    [InlineData("!ref { path: A, component: Slot }", "A (Slot)")]
    [InlineData("!scene { path: A, component: Slot }", "A (Slot)")]
    [InlineData("!asset \"T/star.svg\"", "star (Sprite)")]
    [InlineData("~", "nothing")]
    public void A_root_typed_field_holds_what_its_tag_and_path_name(string value, string held)
    {
        using var content = Content(value);
        var host = new TestHost(content.Root, [typeof(AnyObjectFieldTests).Assembly]);

        var scene = host.LoadScene("Main");

        // A null field gives the text "nothing", which is how the case with ~, the YAML null, is
        // told from a held object.
        Assert.Equal(held, scene.Find("A")!.GetComponent<Slot>()!.any?.ToString() ?? "nothing");
    }

    [Theory]
    [InlineData("!asset \"T/star.bin\"", "cannot tell what kind of asset 'T/star.bin' is")]
    [InlineData("!ref { path: A, kind: Slot }", "unknown reference key 'kind'")]
    [InlineData("!ref { path: A }", "expects 'component:'")]
    [InlineData("!ref B", "reference 'B' names no object")]
    [InlineData("A", "field 'any' expects an object, a component or an asset")]
    public void A_root_typed_field_that_names_nothing_it_can_hold_is_an_error_of_its_line(string value, string problem)
    {
        using var content = Content(value);
        var host = new TestHost(content.Root, [typeof(AnyObjectFieldTests).Assembly]);

        // The test uses Load and not LoadScene because it needs the handle, whose Error holds the
        // failure once IsDone is true.
        var handle = host.World.Scenes.Load("Main")!;
        host.StepUntil(() => handle.IsDone, 5, value);

        var error = Assert.IsType<SceneFileException>(handle.Error);
        Assert.StartsWith("S/Main.scene.yaml:5: ", error.Message);
        Assert.Contains(problem, error.Message);
    }
}
