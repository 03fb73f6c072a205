/*
 * Checks that events stored in a scene file still work once the scene is loaded, and that a
 * damaged one is reported with its file and line. The Scene text gives Logic's Holder three
 * listeners on onDone: a method with a component argument, a colour field and a SetActive call on
 * Other. The tests write that text, or an edited copy, into a ContentFolder, load it as "Main" on
 * a TestHost, then invoke the listeners or read the load error. Edits go by exact text and
 * expected lines are counted in Scene, so changing its wording or layout means changing the tests
 * too.
 */
using Engine.Headless;
using Engine.Serialization;

namespace App.Tests.Events;

public class ExtendedEventSceneFileTests
{
    // Stored as an older scan left them: the chosen members sit at index 2 of short menus, so
    // Initialize has to find them again in today's scan of the target.
    private const string Scene = """
        objects:
          - name: Logic
            components:
              - Dial
              - Holder:
                  onDone:
                    Listeners:
                      - Target: !ref Logic
                        Index: 2
                        List: [{ Text: Nothing Selected }, { Text: "" }, { Text: "Dial/Methods/Light (Lamp lamp)" }]
                        Members:
                          - {}
                          - {}
                          - Name: Light
                            MemberType: Method
                            TypeName: Object
                            typeName: App.Tests.Events.Dial
                            assemblyName: App.Tests
                            parentName: Dial
                            Parameters:
                              - Name: lamp
                                RepresentableType: Lamp
                                TypeName: Object
                                typeName: App.Tests.Events.Lamp
                                assemblyName: App.Tests
                                ObjectValue: !ref { path: Other, component: Spotlight }
                      - Target: !ref Logic
                        Index: 2
                        List: [{ Text: Nothing Selected }, { Text: "" }, { Text: "Dial/Fields/Color tint" }]
                        Members:
                          - {}
                          - {}
                          - { Name: tint, MemberType: Field, TypeName: Color, typeName: Engine.Color, assemblyName: Engine, parentName: Dial, ColorValue: "#102030" }
                      - Target: !ref Other
                        Index: 2
                        List: [{ Text: Nothing Selected }, { Text: "" }, { Text: "SceneObject/Methods/SetActive (bool active)" }]
                        Members:
                          - {}
                          - {}
                          - Name: SetActive
                            MemberType: Method
                            TypeName: Object
                            typeName: Engine.Objects.SceneObject
                            assemblyName: Engine
                            parentName: SceneObject
                            Parameters: [{ Name: active, TypeName: Boolean, RepresentableType: bool, typeName: System.Boolean, assemblyName: System.Private.CoreLib, BoolValue: false }]
          - name: Other
            components:
              - Spotlight
        """;

    /// <summary>
    /// The test assembly is listed beside the app's because Scene names Dial, Holder and Spotlight,
    /// which are declared there.
    /// </summary>
    private static TestHost Host(ContentFolder content) =>
        new(content.Root, [AppManifest.Assembly, typeof(Dial).Assembly], tags: AppManifest.Tags);

    /// <summary>
    /// With false the event is invoked just as it was read, through the stored records at index 2;
    /// with true its listeners are first matched to a fresh scan. Both ways must leave the same
    /// marks on Dial and on Other.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stored_event_read_from_a_scene_file_invokes_alike_before_and_after_Initialize(bool initialize)
    {
        using var content = new ContentFolder().With("S/Main.scene.yaml", Scene);
        var host = Host(content);
        var scene = host.LoadScene("Main");
        var logic = scene.Find("Logic")!;
        var evt = logic.GetComponent<Holder>()!.onDone;

        if (initialize) foreach (var listener in evt.Listeners) listener.Initialize();
        evt.Invoke();

        // Looked at after Invoke, so the false case also shows that invoking does not rescan: the
        // index is still 2. Today's scans list more entries, which moves all three choices past 2.
        Assert.All(evt.Listeners, l => Assert.True(initialize ? l.Index > 2 : l.Index == 2));
        var dial = logic.GetComponent<Dial>()!;
        // Bound to Light(Lamp) and given a Spotlight: the call takes the overload that fits the Spotlight.
        Assert.Equal(["light spotlight Other"], dial.heard);
        // "#102030" is read as three hexadecimal bytes, 10, 20 and 30, which are 16, 32 and 48 in
        // decimal.
        Assert.Equal(new Engine.Color(0x10, 0x20, 0x30), dial.tint);
        Assert.False(scene.Find("Other")!.ActiveSelf);
    }

    /// <summary>
    /// The second listener's record is cut down to its colour, so the name and type needed for
    /// binding have to come from the List text at its index. Initialize finds "Dial/Fields/Color
    /// tint" in the new scan and carries the colour over to the record there.
    /// </summary>
    [Fact]
    public void A_stored_record_that_holds_only_its_value_binds_again_by_its_entry_text()
    {
        const string full = "{ Name: tint, MemberType: Field, TypeName: Color, typeName: Engine.Color, assemblyName: Engine, parentName: Dial, ColorValue: \"#102030\" }";
        // Replace returns the text unchanged when nothing matches, and the test would then pass
        // with the full record, so the match is checked first.
        Assert.Contains(full, Scene, StringComparison.Ordinal);
        using var content = new ContentFolder().With("S/Main.scene.yaml", Scene.Replace(full, "{ ColorValue: \"#102030\" }", StringComparison.Ordinal));
        var logic = Host(content).LoadScene("Main").Find("Logic")!;
        var tint = logic.GetComponent<Holder>()!.onDone.Listeners[1];

        tint.Initialize();
        tint.Invoke();

        Assert.Equal("Dial/Fields/Color tint", tint.List[tint.Index].Text);
        Assert.Equal(new Engine.Color(0x10, 0x20, 0x30), logic.GetComponent<Dial>()!.tint);
    }

    [Theory]
    [InlineData("a chosen index past the menu", "Index: 2\n", "Index: 7\n", 8, "Index 7 is outside its 3 members")]
    [InlineData("a menu longer than the records", "{ Text: \"\" }, { Text: \"Dial", "{ Text: \"\" }, { Text: x }, { Text: \"Dial", 8, "List has 4 entries and its Members 3")]
    [InlineData("a misspelt record field", "- Name: Light", "- Nmae: Light", 14, "Member has no stored field 'Nmae'")]
    [InlineData("an unknown member kind", "MemberType: Method", "MemberType: Metod", 15, "expects one of Field, Property, Method, None")]
    [InlineData("an object argument naming no component type", "component: Spotlight", "component: Torch", 26, "unknown component type 'Torch'")]
    [InlineData("an object argument on an object without that component", "{ path: Other, component: Spotlight }", "{ path: Logic, component: Spotlight }", 26, "expects a Spotlight on that object")]
    [InlineData("an empty record among the members", "- {}\n", "- ~\n", 8, "may not hold empty (~) entries")]
    [InlineData("empty parameters", "Parameters: [{ Name: active, TypeName: Boolean, RepresentableType: bool, typeName: System.Boolean, assemblyName: System.Private.CoreLib, BoolValue: false }]", "Parameters: ~", 34, "Parameters and EnumNames may not be empty")]
    [InlineData("empty listeners", "onDone:\n            Listeners:\n", "onDone: { Listeners: ~ }\n          onLater:\n            Listeners:\n", 6, "Listeners may not be or hold empty (~) entries")]
    public void A_broken_stored_event_names_the_file_and_the_line(string name, string good, string bad, int line, string problem)
    {
        // The first match is the one that counts: "Index: 2" and "- {}" occur in all three
        // listeners, and the rows expect the line of the first.
        var index = Scene.IndexOf(good, StringComparison.Ordinal);
        // A raw string takes its line breaks from the source file, so rows with "\n" match only
        // while this file is saved with bare line feeds. A row that no longer matches stops here
        // under its name.
        Assert.True(index >= 0, name);
        using var content = new ContentFolder().With("S/Main.scene.yaml", Scene[..index] + bad + Scene[(index + good.Length)..]);
        var host = Host(content);

        // The load is started by hand and stepped until done, because the failure is read from the
        // handle's Error.
        var handle = host.World.Scenes.Load("Main")!;
        host.StepUntil(() => handle.IsDone, 5, name);

        var error = Assert.IsType<SceneFileException>(handle.Error);
        Assert.StartsWith($"S/Main.scene.yaml:{line}: ", error.Message);
        Assert.Contains(problem, error.Message);
    }
}
