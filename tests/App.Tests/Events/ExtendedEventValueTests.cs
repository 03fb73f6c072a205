/*
 * Checks how a scan describes the members of a type, and how the resulting Member and Parameter
 * records hold, copy and convert values. One Dial on a headless Stage is scanned into DialScan,
 * and Entry fetches a record from it by its entry text. The class shares that scan, so a test that
 * overwrites a record's enum names or copies into a record scans the same Dial afresh. Value
 * slots, display names and type lookup need no scan and are tested on records made by hand.
 */
using System.Numerics;
using Engine;
using static App.ExtendedEvent;

namespace App.Tests.Events;

public class ExtendedEventValueTests
{
    /// <summary>
    /// Static initialisers run in the order they are written, so World must stay above DialScan,
    /// which calls it.
    /// </summary>
    private static readonly Stage World = new();
    private static readonly ObjectContainer DialScan = new(World.Object("Logic", typeof(Dial)));

    /// <summary>
    /// List and Members run in parallel, so the index of a text is also the index of its record. A
    /// missing text fails the test inside IndexOf, which prints the entries there are. The record
    /// belongs to the shared scan, so a change made to it lasts into later tests.
    /// </summary>
    private static Member Entry(string text) => DialScan.Members[Stage.IndexOf(DialScan, text)];

    /// <summary>
    /// The text alone does not settle the kind: "int Axis" and "int gear" look alike, yet Axis
    /// gives Int32 while gear, whose type is the enum Gear, gives Enum. Fields that refer to a
    /// component, a scene object or a sprite all give Object.
    /// </summary>
    [Theory]
    [InlineData("Dial/Fields/int Axis", "Int32")]
    [InlineData("Dial/Fields/uint count", "UInt32")]
    [InlineData("Dial/Fields/Dial partner", "Object")]
    [InlineData("Dial/Fields/SceneObject holder", "Object")]
    [InlineData("Dial/Fields/Sprite picture", "Object")]
    [InlineData("Dial/Fields/int gear", "Enum")]
    [InlineData("Dial/Fields/Color tint", "Color")]
    [InlineData("Dial/Fields/List`1 notes", "List`1")]
    [InlineData("Dial/Properties/int Power", "Int32")]
    [InlineData("Dial/Methods/Ping ()", "Object")]
    public void A_member_s_value_kind_follows_its_type(string entry, string kind) =>
        Assert.Equal(kind, Entry(entry).TypeName);

    /// <summary>
    /// Parameters are judged differently from fields: Dial, which derives from Component, gives
    /// Object, but Component itself, SceneObject and Sprite give their own type names.
    /// </summary>
    [Theory]
    [InlineData("Dial/Methods/Join (Component other)", "Component")]
    [InlineData("Dial/Methods/Join (Dial other)", "Object")]
    [InlineData("Dial/Methods/Place (SceneObject at)", "SceneObject")]
    [InlineData("Dial/Methods/Show (Sprite shown)", "Sprite")]
    [InlineData("Dial/Methods/Shift (int to)", "Enum")]
    [InlineData("Dial/Methods/Say (string text)", "String")]
    public void A_parameter_is_an_object_kind_only_when_it_derives_from_the_component_type(string entry, string kind) =>
        Assert.Equal(kind, Assert.Single(Entry(entry).Parameters).TypeName);

    [Fact]
    public void An_enumeration_value_is_the_member_named_at_its_index_whatever_its_number()
    {
        var gear = Entry("Dial/Fields/int gear");
        // The type lists its members by value: Faster (5), Slow (10), Fast (20).
        Assert.Equal(["Faster", "Slow", "Fast"], gear.EnumNames);

        // EnumValue is an index into EnumNames and not the enum's number: 2 picks "Fast", whose
        // number is 20, and 0 picks "Faster", whose number is 5.
        gear.EnumValue = 2;
        Assert.Equal(Gear.Fast, gear.GetValue());
        gear.EnumValue = 0;
        Assert.Equal(Gear.Faster, gear.GetValue());
    }

    /// <summary>
    /// The names play the part of a list stored before the enum changed. There are three in each
    /// row, so indexes 0 to 2 are in range, and 5 and -1 fall off either end.
    /// </summary>
    [Theory]
    [InlineData("Slow Reverse Fast", 5, "enumeration index 5 is outside its 3 names")]
    [InlineData("Slow Reverse Fast", -1, "enumeration index -1 is outside its 3 names")]
    [InlineData("Slow Reverse Fast", 1, "Gear has no member 'Reverse' any more")]
    // A number or a name in another case is no member's name, though parsing would take it for one.
    [InlineData("Slow 20 Fast", 1, "Gear has no member '20' any more")]
    [InlineData("Slow fast Fast", 1, "Gear has no member 'fast' any more")]
    public void An_enumeration_value_whose_stored_name_is_gone_or_out_of_range_fails_with_its_reason(string names, int index, string problem)
    {
        // A scan of its own, because the names are overwritten below and DialScan must keep the
        // real ones. The index found in DialScan fits here too, as both scans describe the same
        // Dial.
        var gear = new ObjectContainer(DialScan.Target!).Members[Stage.IndexOf(DialScan, "Dial/Fields/int gear")];
        gear.EnumNames = names.Split(' ').ToList();
        gear.EnumValue = index;

        Assert.Equal($"'gear': {problem}", Assert.Throws<InvalidOperationException>(gear.GetValue).Message);
    }

    /// <summary>
    /// A row holds a kind, a setter for one slot and what GetValue must then return. 1L &lt;&lt; 40
    /// does not fit in 32 bits, so a detour through the Int32 slot would lose it. The UInt32 and
    /// SceneObject rows fill a slot and still expect null, since their kinds read none.
    /// </summary>
    public static TheoryData<string, Action<Member>, object?> Slots => new()
    {
        { "String", m => m.StringValue = "olá", "olá" },
        { "Int32", m => m.IntValue = -7, -7 },
        { "Int64", m => m.LongValue = 1L << 40, 1L << 40 },
        { "Single", m => m.FloatValue = 0.5f, 0.5f },
        { "Double", m => m.DoubleValue = 0.25, 0.25 },
        { "Boolean", m => m.BoolValue = true, true },
        { "Vector2", m => m.Vector2Value = new Vector2(1, 2), new Vector2(1, 2) },
        { "Vector3", m => m.Vector3Value = new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
        { "Vector4", m => m.Vector4Value = new Vector4(1, 2, 3, 4), new Vector4(1, 2, 3, 4) },
        { "Quaternion", m => m.QuaternionValue = new Quaternion(0, 0, 1, 0), new Quaternion(0, 0, 1, 0) },
        { "Bounds", m => m.BoundsValue = new Bounds(Vector3.One, Vector3.UnitX), new Bounds(Vector3.One, Vector3.UnitX) },
        { "Rect", m => m.RectValue = new Rect(1, 2, 3, 4), new Rect(1, 2, 3, 4) },
        { "Matrix4x4", m => m.MatrixValue = Matrix4x4.CreateScale(2), Matrix4x4.CreateScale(2) },
        { "Color", m => m.ColorValue = new Color(1, 2, 3, 4), new Color(1, 2, 3, 4) },
        { "UInt32", m => m.IntValue = 3, null },
        { "SceneObject", m => m.StringValue = "x", null },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void GetValue_reads_the_slot_its_kind_picks_and_copying_takes_that_slot_only(string kind, Action<Member> fill, object? expected)
    {
        var stored = new Member { TypeName = kind };
        fill(stored);
        Assert.Equal(expected, stored.GetValue());

        // Marked as a field so that the copy concerns a value slot; copying a method hands over
        // its parameter list, which the next test covers.
        var fresh = new Member { TypeName = kind, MemberType = EMemberType.Field };
        fresh.CopyValue(stored);
        // Takes no part in the copying: it shows what the setter leaves in the raw slots. In the
        // Int32 row that is -7, which fresh must hold as well; in the UInt32 row it is 3, and
        // fresh must stay at 0.
        var copied = new Member();
        fill(copied);
        Assert.Equal(expected, fresh.GetValue());
        // The slots no kind reads are not copied: a UInt32 record takes nothing from the Int32 slot.
        Assert.Equal(kind is "Int32" ? copied.IntValue : 0, fresh.IntValue);
        Assert.Equal(kind is "String" ? copied.StringValue : "", fresh.StringValue);
    }

    [Fact]
    public void Copying_a_method_shares_the_stored_parameter_list()
    {
        var stored = Entry("Dial/Methods/Take (int a, float b)");
        var fresh = new ObjectContainer(DialScan.Target!).Members[Stage.IndexOf(DialScan, "Dial/Methods/Take (int a, float b)")];

        fresh.CopyValue(stored);

        // Both records now hold the same list object, so an argument edited through one is changed
        // for the other too.
        Assert.Same(stored.Parameters, fresh.Parameters);
    }

    /// <summary>
    /// A capital after the first letter gets a space before it, so the run in "myURL" falls apart
    /// into single letters. The first letter is raised, a digit starts no new word, and a lone "X"
    /// gets no leading space.
    /// </summary>
    [Theory]
    [InlineData("clockwise", "Clockwise")]
    [InlineData("snapAngle", "Snap Angle")]
    [InlineData("myURL", "My U R L")]
    [InlineData("level2Boss", "Level2 Boss")]
    [InlineData("X", "X")]
    public void A_parameter_s_display_name_is_its_name_in_words(string name, string display)
    {
        var parameter = new Parameter { Name = name };
        parameter.SetDisplayName();
        Assert.Equal(display, parameter.DisplayName);
    }

    [Fact]
    public void Entry_texts_name_the_type_the_kind_the_value_type_and_the_member()
    {
        var take = Entry("Dial/Methods/Take (int a, float b)");
        Assert.Equal(["int a", "float b"], take.Parameters.Select(p => p.ToString()));
        // SetDisplayName is not called here: the scan has already filled in the display name.
        Assert.Equal("B", take.Parameters[1].DisplayName);
        Assert.Equal(EMemberType.Method, take.MemberType);
        Assert.Equal(EMemberType.Field, Entry("Dial/Fields/float speed").MemberType);
        Assert.Equal(EMemberType.Property, Entry("Dial/Properties/int Power").MemberType);
        Assert.Equal("Dial/Methods/Ping ()", Entry("Dial/Methods/Ping ()").ToString());
        // A placeholder's text is the record's own, which no entry has.
        Assert.DoesNotContain(DialScan.List, e => e.Text == DialScan.Members[0].ToString());
    }

    [Fact]
    public void A_type_is_stored_by_its_full_name_and_module()
    {
        var gear = Entry("Dial/Fields/int gear");
        // typeName and TypeName are two different fields: for gear the first is the full name of
        // the enum type, the second the value kind "Enum". The module is stored by its bare name,
        // without version or culture.
        Assert.Equal(("App.Tests.Events.Gear", "App.Tests"), (gear.typeName, gear.assemblyName));
        var take = Entry("Dial/Methods/Take (int a, float b)");
        Assert.Equal(("System.Single", "System.Private.CoreLib"), (take.Parameters[1].typeName, take.Parameters[1].assemblyName));
    }

    [Theory]
    [InlineData("App.Tests.Events.Gear", "App.Tests", typeof(Gear))]
    [InlineData("System.Int32", "System.Private.CoreLib", typeof(int))]
    [InlineData("App.Tests.Events.NoSuchGear", "App.Tests", null)]
    [InlineData("App.Tests.Events.Gear", "NoSuchModule", null)]
    [InlineData("", "", null)]
    // A stray comma makes the rest of the name read as a module name with attributes.
    [InlineData("App.Tests.Events.Gear, App.Tests", "App.Tests", null)]
    [InlineData("App.Tests.Events.Gear", "App.Tests, Culture", null)]
    [InlineData("App.Tests.Events.Gear", "App.Tests,", null)]
    [InlineData("App.Tests.Events.Gear,", "App.Tests", null)]
    [InlineData("App.Tests.Events.Gear[", "App.Tests", null)]
    public void A_stored_type_is_found_again_by_its_names_and_one_not_found_is_left_empty_without_an_error(string typeName, string assemblyName, Type? found)
    {
        var member = new Member { typeName = typeName, assemblyName = assemblyName, MemberType = EMemberType.Method };
        // The parameter gets the same two names, so a single Initialize call tests both lookups.
        member.Parameters.Add(new Parameter { typeName = typeName, assemblyName = assemblyName });

        member.Initialize();

        // Reaching this line with found null also shows that Initialize did not throw on names
        // that lead nowhere.
        Assert.Equal((found, found), (member.Type, member.Parameters[0].Type));
    }
}
