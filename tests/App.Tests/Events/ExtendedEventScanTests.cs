/*
 * Checks how an ObjectContainer scans its target into entries and how Initialize finds a stored
 * choice again. List holds the texts and Members the records, place for place, and Index points
 * into both; the first two places mean nothing is chosen, so a real choice has an Index of at
 * least 2. The scan tests compare exact texts and, mostly, their order, because a listener is
 * bound by its text. The Initialize tests bind an entry, alter the stored record or list to
 * resemble older data, call Initialize, and then check the Index or invoke the listener to see its
 * value.
 */
using Engine.Objects;
using static App.ExtendedEvent;

namespace App.Tests.Events;

public class ExtendedEventScanTests
{
    private readonly Stage _stage = new();

    /// <summary>
    /// Keeps the order of the list and gives an empty result when nothing matches. Callers end the
    /// prefix with a slash, so that "Lamp/Fields/" cannot also catch a type whose name merely
    /// starts with Lamp.
    /// </summary>
    private static List<string> Entries(ObjectContainer listener, string prefix) =>
        listener.List.Select(e => e.Text).Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_bare_scene_object_lists_exactly_this_surface()
    {
        // Every entry here is a stored text that a listener binds by: renaming one of these members
        // unbinds the listeners that chose it. Change this list only on purpose.
        var listener = new ObjectContainer(_stage.Object("Bare"));

        // The order is asserted too: the two leading entries, the object itself, then its
        // Transform, with properties before methods and each group sorted by member name.
        Assert.Equal(
        [
            "Nothing Selected",
            "",
            "SceneObject/Properties/string Name",
            "SceneObject/Properties/int SiblingIndex",
            "SceneObject/Properties/string Tag",
            "SceneObject/Methods/Destroy ()",
            "SceneObject/Methods/DestroyImmediate ()",
            "SceneObject/Methods/SetActive (bool active)",
            "SceneObject/Methods/SetAsFirstSibling ()",
            "SceneObject/Methods/SetAsLastSibling ()",
            "SceneObject/Methods/SetParent (SceneObject parent, bool keepWorldPosition)",
            "Transform/Properties/Vector3 LocalPosition",
            "Transform/Properties/Quaternion LocalRotation",
            "Transform/Properties/Vector3 LocalScale",
            "Transform/Properties/string Name",
            "Transform/Properties/Vector3 Position",
            "Transform/Properties/Quaternion Rotation",
            "Transform/Methods/Rotate (Vector3 eulerDegrees)",
            "Transform/Methods/RotateAround (Vector3 point, Vector3 axis, float degrees)",
        ], listener.List.Select(e => e.Text));
        // Index is used on both collections, so a difference in length would pair a text with the
        // wrong record.
        Assert.Equal(listener.List.Length, listener.Members.Count);
        Assert.Equal(0, listener.Index);
    }

    /// <summary>
    /// Fields and properties are compared in list order, methods only after an ordinal sort, so the
    /// order of overloads such as the two Join entries is not pinned here. Fields sort by name, not
    /// by type: "string angleOffset" comes before "int Axis". The enumeration gear appears as int,
    /// and a generic list under its reflection name, List`1.
    /// </summary>
    [Fact]
    public void A_component_lists_its_own_members_in_name_order_and_leaves_out_what_a_listener_cannot_use()
    {
        var listener = new ObjectContainer(_stage.Object("Logic", typeof(Dial)));

        Assert.Equal(
        [
            "Dial/Fields/string angleOffset", "Dial/Fields/int Axis", "Dial/Fields/uint count", "Dial/Fields/int gear",
            "Dial/Fields/List`1 heard", "Dial/Fields/SceneObject holder", "Dial/Fields/List`1 notes", "Dial/Fields/Vector3 offset",
            "Dial/Fields/Dial partner", "Dial/Fields/Sprite picture", "Dial/Fields/float speed", "Dial/Fields/Color tint",
        ], Entries(listener, "Dial/Fields/"));
        // Getter-only and privately set properties are not listed; the enableable base adds Enabled, the root Name.
        Assert.Equal(["Dial/Properties/bool Enabled", "Dial/Properties/string Name", "Dial/Properties/int Power"], Entries(listener, "Dial/Properties/"));
        // No accessors, no interface method (Pong), nothing obsolete, generic, or taking an array, a
        // list, a nullable, an out parameter, the root object type or a plain object.
        Assert.Equal(
        [
            "Dial/Methods/Count (bool all)", "Dial/Methods/Fail ()",
            "Dial/Methods/Join (Component other)", "Dial/Methods/Join (Dial other)",
            "Dial/Methods/Light (Lamp lamp)", "Dial/Methods/Light (Spotlight lamp)",
            "Dial/Methods/Ping ()", "Dial/Methods/Place (SceneObject at)", "Dial/Methods/Say (string text)",
            "Dial/Methods/Shift (int to)", "Dial/Methods/Show (Sprite shown)", "Dial/Methods/Take (int a, float b)",
        ], Entries(listener, "Dial/Methods/").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_derived_behaviour_shows_only_what_its_own_class_declares_and_each_component_in_order()
    {
        var listener = new ObjectContainer(_stage.Object("Stage", typeof(Spotlight), typeof(Lamp)));

        // A Spotlight can be passed where a Lamp is wanted, yet Lamp's heard and on do not appear
        // under it; they are listed only for the Lamp component itself.
        Assert.Equal(["Spotlight/Fields/float angle"], Entries(listener, "Spotlight/Fields/"));
        Assert.Empty(Entries(listener, "Spotlight/Methods/"));
        Assert.Equal(["Lamp/Fields/List`1 heard", "Lamp/Fields/bool on"], Entries(listener, "Lamp/Fields/"));
        // FindIndex gives -1 when a group is missing, and the chained comparison below then fails
        // instead of passing by accident.
        var spotlight = Array.FindIndex(listener.List, e => e.Text.StartsWith("Spotlight/", StringComparison.Ordinal));
        var lamp = Array.FindIndex(listener.List, e => e.Text.StartsWith("Lamp/", StringComparison.Ordinal));
        Assert.True(Stage.IndexOf(listener, "Transform/Properties/Vector3 Position") < spotlight && spotlight < lamp);
    }

    /// <summary>
    /// Each row is split at its spaces, sorted and compared as a whole. Case decides only between
    /// names that are otherwise equal, lower case first: angleOffset precedes Axis because n comes
    /// before x, while an ordinal sort would put Axis first. Digits compare one by one, so item10
    /// precedes item2. Accents outweigh case, so Cor comes before cór.
    /// </summary>
    [Theory]
    [InlineData("speed Axis angleOffset", "angleOffset Axis speed")]
    // Recorded from the culture-aware comparison with the ICU library loaded (invariant, en-US and pt-BR agree).
    [InlineData("zz Z z xY xy X1 x1 x_y value2 Value1 speed OnClick onClick Name name item2 item10 IsFinal isFinal B b Axis angleOffset ABc abc ab_ AB Ab aB ab aa a1 a_b A_1 a_1 a__ A a _x __a _ a0 a9 a_0 A0",
                "_ __a _x a A a__ a_0 a_1 A_1 a_b a0 A0 a1 a9 aa ab aB Ab AB ab_ abc ABc angleOffset Axis b B isFinal IsFinal item10 item2 name Name onClick OnClick speed Value1 value2 x_y x1 X1 xy xY z Z zz")]
    [InlineData("posição posicao Posição posicaoB ação acao Acao açaí acai ámbito ambito Ambito àmbito âmbito ãmbito éter eter Éter fim zebra cor cór côr Cor ñu nu Nu",
                "acai açaí acao Acao ação ambito Ambito ámbito àmbito âmbito ãmbito cor Cor cór côr eter éter Éter fim nu Nu ñu posicao posição Posição posicaoB zebra")]
    public void Member_names_sort_as_the_culture_aware_comparison_sorts_them(string given, string sorted) =>
        Assert.Equal(sorted.Split(' '), given.Split(' ').Order(MemberNameOrder.Instance));

    [Fact]
    public void A_scan_without_a_target_holds_only_the_two_leading_entries()
    {
        var listener = new ObjectContainer();
        // Scanning null is allowed. The two leading entries remain, so an Index of 0 or 1 still
        // points at something, and Type reports None.
        listener.Reset(null);
        Assert.Equal(["Nothing Selected", ""], listener.List.Select(e => e.Text));
        Assert.Equal(2, listener.Members.Count);
        Assert.Equal(EMemberType.None, listener.Type);
    }

    /// <summary>
    /// The middle part of the entry text, Fields, Properties or Methods, corresponds to the kind
    /// that Type gives for the chosen place.
    /// </summary>
    [Theory]
    [InlineData("Dial/Fields/float speed", EMemberType.Field)]
    [InlineData("Dial/Properties/int Power", EMemberType.Property)]
    [InlineData("Dial/Methods/Ping ()", EMemberType.Method)]
    public void The_chosen_kind_is_read_from_its_entry(string entry, EMemberType kind) =>
        Assert.Equal(kind, Stage.Bound(_stage.Object("Logic", typeof(Dial)), entry).Type);

    [Fact]
    public void Initialize_finds_a_choice_again_at_its_new_place_with_its_value_after_a_field_was_added()
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        var listener = Stage.Bound(logic, "Dial/Fields/float speed");
        Stage.Chosen(listener).FloatValue = 2.5f;
        // As stored before the field 'Axis' (listed before 'speed') existed.
        var axis = Stage.IndexOf(listener, "Dial/Fields/int Axis");
        // The same place is taken out of List and Members to keep them in step. Axis is the second
        // Dial field and speed the eleventh, so speed moves up by one and Index must drop by one
        // to stay on it. Initialize then has to move Index back.
        listener.List = listener.List.Where((_, i) => i != axis).ToArray();
        listener.Members.RemoveAt(axis);
        listener.Index--;

        listener.Initialize();

        Assert.Equal(Stage.IndexOf(listener, "Dial/Fields/float speed"), listener.Index);
        // Finding the place is not enough: the new scan's record for speed must also have received
        // the stored 2.5.
        Assert.Equal(2.5f, Stage.Chosen(listener).GetValue());
    }

    /// <summary>How a stored choice can differ from what the member is now; only a change its entry text shows unbinds it.</summary>
    public static TheoryData<string, string, Action<Member>, bool> Changes => new()
    {
        { "unchanged", "Dial/Fields/int gear", _ => { }, true },
        { "a renamed field", "Dial/Fields/float speed", m => m.Name = "sped", false },
        { "a field of another type's text", "Dial/Fields/float speed", m => m.RepresentableType = "double", false },
        { "a field that became a property", "Dial/Fields/float speed", m => m.MemberType = EMemberType.Property, false },
        { "a component renamed", "Dial/Fields/float speed", m => m.parentName = "Knob", false },
        { "a renamed parameter", "Dial/Methods/Take (int a, float b)", m => m.Parameters[1].Name = "c", false },
        { "a parameter fewer", "Dial/Methods/Take (int a, float b)", m => m.Parameters.RemoveAt(1), false },
        { "an int that became an enumeration", "Dial/Fields/int gear", m => { m.TypeName = "Int32"; m.typeName = "System.Int32"; }, true },
        { "one enumeration that became another", "Dial/Fields/int gear", m => m.typeName = typeof(OtherGear).FullName!, true },
        { "a renamed enumeration", "Dial/Fields/int gear", m => m.typeName = "App.Tests.Events.OldGear", true },
        { "a record stored without its type or kind", "Dial/Fields/int gear", m => { m.TypeName = ""; m.typeName = ""; m.assemblyName = ""; }, true },
        { "a component type that moved namespace", "Dial/Fields/Dial partner", m => m.typeName = "App.Tests.Old.Dial", true },
        { "a parameter that became an enumeration", "Dial/Methods/Shift (int to)", m => { m.Parameters[0].TypeName = "Int32"; m.Parameters[0].typeName = "System.Int32"; }, true },
        { "a parameter of another enumeration", "Dial/Methods/Shift (int to)", m => m.Parameters[0].typeName = typeof(OtherGear).FullName!, true },
    };

    /// <summary>
    /// The text is made of the component name, the kind, the type as shown and the member name,
    /// plus the parameters of a method. Renaming speed to sped gives "Dial/Fields/float sped",
    /// which no scan produces, so the choice is lost. Changing only typeName on gear still gives
    /// "Dial/Fields/int gear", so it is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Initialize_keeps_a_choice_while_its_entry_text_is_still_scanned(string change, string entry, Action<Member> stored, bool kept)
    {
        var listener = Stage.Bound(_stage.Object("Logic", typeof(Dial)), entry);
        var chosen = Stage.Chosen(listener);
        stored(chosen);
        // The stored text is rewritten from the altered record so that both tell the same story.
        // Otherwise List would still name the member as it is now, and a row meant to lose its
        // choice could be found by the old text.
        listener.List[listener.Index].Text = chosen.ToString();

        listener.Initialize();

        // An Index below 2 means the choice was dropped. The row's description is passed as the
        // message, so a failure says which change caused it.
        Assert.True(kept == (listener.Index >= 2), change);
        if (kept) Assert.Equal(entry, listener.List[listener.Index].Text);
    }

    /// <summary>Stored values that a choice found again by its text carries over, by the kind the member has now.</summary>
    public static TheoryData<string, string, Action<Member>, Func<Dial, object?>, object?> Carried => new()
    {
        { "a renamed enumeration with the same member names", "Dial/Fields/int gear",
            m => { m.typeName = "App.Tests.Events.OldGear"; m.EnumValue = 2; }, d => d.gear, Gear.Fast },
        { "a record stored without its type or kind", "Dial/Fields/int gear",
            m => { m.TypeName = ""; m.typeName = ""; m.assemblyName = ""; m.EnumValue = 1; }, d => d.gear, Gear.Slow },
        { "a float record stored without its type or kind", "Dial/Fields/float speed",
            m => { m.TypeName = ""; m.typeName = ""; m.assemblyName = ""; m.FloatValue = 2.5f; }, d => d.speed, 2.5f },
        { "a parameter of a renamed enumeration with the same member names", "Dial/Methods/Shift (int to)",
            m => { m.Parameters[0].typeName = "App.Tests.Events.OldGear"; m.Parameters[0].EnumValue = 1; }, d => d.heard.Single(), "shift Slow" },
        { "a parameter of an enumeration stored without its name", "Dial/Methods/Shift (int to)",
            m => { m.Parameters[0].typeName = ""; m.Parameters[0].assemblyName = ""; m.Parameters[0].EnumValue = 2; }, d => d.heard.Single(), "shift Fast" },
    };

    /// <summary>
    /// Each row alters the stored record, then reads the effect from the Dial, either from the
    /// field or from the one call it heard. With gear stored under the name OldGear and an
    /// EnumValue of 2, the field must end up as Gear.Fast.
    /// </summary>
    [Theory]
    [MemberData(nameof(Carried))]
    public void Initialize_carries_a_stored_value_over_to_the_member_found_again(string change, string entry, Action<Member> stored, Func<Dial, object?> read, object? expected)
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        var listener = Stage.Bound(logic, entry);
        // Initialize finds each stored record's type again by its names first, as after loading.
        stored(Stage.Chosen(listener));

        listener.Initialize();
        // Invoking, rather than reading the record, shows that the stored value can still be
        // converted to the type the member has now.
        listener.Invoke();

        // Checked before the value, so a lost choice is reported as such under the row's
        // description and not as a wrong value.
        Assert.True(listener.Index >= 2, change);
        Assert.Equal(expected, read(logic.GetComponent<Dial>()!));
    }

    [Fact]
    public void A_stored_enumeration_parameter_whose_enumeration_became_an_int_fails_naming_the_lost_enumeration()
    {
        var listener = Stage.Bound(_stage.Object("Logic", typeof(Dial)), "Dial/Methods/Take (int a, float b)");
        // Take's first parameter is a plain int; its record is rewritten to describe an
        // enumeration that no loaded type matches. In the rows above the member is still an
        // enumeration and the value carries over, but here there is none to turn it into.
        var a = Stage.Chosen(listener).Parameters[0];
        (a.TypeName, a.typeName, a.EnumNames, a.EnumValue) = ("Enum", "App.Tests.Events.OldGear", ["Slow", "Fast"], 1);

        listener.Initialize();

        // The choice survives because the parameter still shows as int in the text. The lost
        // enumeration comes to light only when the listener is invoked.
        Assert.True(listener.Index >= 2);
        var error = Assert.Throws<InvalidOperationException>(listener.Invoke);
        // Only the beginning of the message is fixed: the parameter and the enumeration it names.
        // The wording after that may change without breaking the test.
        Assert.StartsWith("'a': the enumeration App.Tests.Events.OldGear is not loaded", error.Message);
    }
}
