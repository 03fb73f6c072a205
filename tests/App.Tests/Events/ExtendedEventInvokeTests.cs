/*
 * Checks what invoking an ExtendedEvent, one listener or a bare Member does: which member is
 * reached, with which stored value, and which error comes out. Most tests create objects through
 * the shared Stage, bind a listener to an entry text with Stage.Bound, write the argument into the
 * record that Stage.Chosen returns, and only then invoke. The effect is read back from the
 * target's components, often from the Dial's list of calls, heard. Where the list offers no entry,
 * a Member is built from reflection and invoked on the object directly.
 */
using Engine;
using Engine.Objects;
using static App.ExtendedEvent;

namespace App.Tests.Events;

public class ExtendedEventInvokeTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so objects
    /// created in one are not on the stage of the next.
    /// </summary>
    private readonly Stage _stage = new();

    [Fact]
    public void An_event_without_listeners_or_with_nothing_chosen_does_nothing()
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        new ExtendedEvent().Invoke();
        // Two ways of having nothing chosen: the first listener has a target but its Index is
        // still 0, "Nothing Selected"; the second has no target and points at the blank entry, 1.
        // Real members begin at 2.
        var evt = new ExtendedEvent { Listeners = [new ObjectContainer(logic), new ObjectContainer { Index = 1 }] };

        evt.Invoke();

        Assert.Empty(logic.GetComponent<Dial>()!.heard);
    }

    [Fact]
    public void A_failing_listener_stops_the_event_after_those_before_it()
    {
        var logic = _stage.Object("Logic", typeof(Dial), typeof(Lamp));
        var first = Stage.Bound(logic, "Dial/Methods/Ping ()");
        var second = Stage.Bound(logic, "Lamp/Methods/Switch (bool value)");
        var third = Stage.Bound(logic, "Dial/Methods/Take (int a, float b)");
        // The Lamp goes only after the binding, since without it the object would offer no Lamp
        // entry to bind. The second listener now names a component type that 'Logic' lacks.
        logic.GetComponent<Lamp>()!.DestroyImmediate();
        var evt = new ExtendedEvent { Listeners = [first, second, third] };

        var error = Assert.Throws<InvalidOperationException>(evt.Invoke);

        Assert.Contains("'Logic' has no Lamp", error.Message);
        // The single "ping" proves both halves: the first listener ran, and the third, which would
        // have added a "take" line, was not reached.
        Assert.Equal(["ping"], logic.GetComponent<Dial>()!.heard);
    }

    [Fact]
    public void Of_two_components_of_one_type_both_are_listed_and_every_call_reaches_the_first()
    {
        var logic = _stage.Object("Logic", typeof(Lamp), typeof(Lamp));
        var listener = new ObjectContainer(logic);
        // Both lamps give the same text, so each entry's place in the list is kept beside it; a
        // search by text alone could not tell the second from the first.
        var entries = listener.List.Select((e, i) => (e.Text, i)).Where(e => e.Text == "Lamp/Methods/Switch (bool value)").ToList();
        Assert.Equal(2, entries.Count);
        listener.Index = entries[1].i;
        Stage.Chosen(listener).Parameters[0].BoolValue = true;

        listener.Invoke();

        var lamps = logic.GetComponents<Lamp>();
        // The second lamp's entry was chosen, yet the first lamp is lit: the receiver is looked up
        // by type, and Index does not say which of two equal components is meant.
        Assert.Equal((true, false), (lamps[0].on, lamps[1].on));
    }

    /// <summary>
    /// Each row gives the bound entry, the type of the component passed, whether Initialize runs
    /// first, and what the Dial hears. Bound to Light (Lamp lamp) but given a Spotlight, the call
    /// still lands in the Spotlight overload.
    /// </summary>
    [Theory]
    [InlineData("Dial/Methods/Light (Lamp lamp)", typeof(Spotlight), false, "light spotlight Other")]
    [InlineData("Dial/Methods/Light (Lamp lamp)", typeof(Spotlight), true, "light spotlight Other")]
    [InlineData("Dial/Methods/Light (Spotlight lamp)", typeof(Spotlight), false, "light spotlight Other")]
    [InlineData("Dial/Methods/Light (Spotlight lamp)", typeof(Spotlight), true, "light spotlight Other")]
    [InlineData("Dial/Methods/Light (Lamp lamp)", typeof(Lamp), true, "light lamp Other")]
    // The choice of overload is the call's, not the binding's: a Lamp is no Spotlight.
    [InlineData("Dial/Methods/Light (Spotlight lamp)", typeof(Lamp), false, "light lamp Other")]
    [InlineData("Dial/Methods/Light (Spotlight lamp)", typeof(Lamp), true, "light lamp Other")]
    public void An_overload_is_chosen_at_every_call_by_the_stored_argument_s_run_time_type(string entry, Type argument, bool initialized, string heard)
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        var other = _stage.Object("Other", argument);
        var listener = Stage.Bound(logic, entry);
        Stage.Chosen(listener).Parameters[0].ObjectValue = other.GetComponent(argument);
        if (initialized) listener.Initialize();

        // Called twice, so that anything kept from the first call would show if it changed the
        // choice in the second.
        listener.Invoke();
        listener.Invoke();

        Assert.Equal([heard, heard], logic.GetComponent<Dial>()!.heard);
    }

    [Fact]
    public void A_call_reaches_the_receiver_type_s_public_static_members_too()
    {
        // Static state outlives the test instance. Without this reset, values left by an earlier
        // run could satisfy the assertions below.
        Scoreboard.total = 0;
        Scoreboard.Motto = "";
        Scoreboard.calls.Clear();
        var logic = _stage.Object("Logic", typeof(Scoreboard));
        var other = _stage.Object("Other", typeof(Spotlight));
        // The scan lists instance members only; a static overload still takes the call that fits it best.
        var score = Stage.Bound(logic, "Scoreboard/Methods/Score (Lamp lamp)");
        Stage.Chosen(score).Parameters[0].ObjectValue = other.GetComponent<Spotlight>();
        // The arguments are the reflected member, the type of its value, the type that receives
        // the call, and the kind. The value goes into the slot that matches its type: IntValue
        // here, StringValue for the motto.
        var total = new Member(typeof(Scoreboard).GetField(nameof(Scoreboard.total))!, typeof(int), typeof(Scoreboard), EMemberType.Field) { IntValue = 7 };
        var motto = new Member(typeof(Scoreboard).GetProperty(nameof(Scoreboard.Motto))!, typeof(string), typeof(Scoreboard), EMemberType.Property) { StringValue = "go" };

        score.Invoke();
        total.Invoke(logic);
        motto.Invoke(logic);

        Assert.Equal(["static score spotlight Other"], Scoreboard.calls);
        Assert.Equal((7, "go"), (Scoreboard.total, Scoreboard.Motto));
    }

    [Fact]
    public void A_property_whose_setter_is_its_type_s_own_is_not_listed_since_setting_it_breaks_the_object()
    {
        var logic = _stage.Object("Logic");
        var other = _stage.Object("Other");
        var transform = typeof(SceneObject).GetProperty(nameof(SceneObject.Transform))!;
        // CanWrite is true for a setter of any visibility, so it cannot be what keeps this
        // property off the list.
        Assert.True(transform.CanWrite);
        Assert.DoesNotContain(new ObjectContainer(logic).List, e => e.Text.Contains("Transform Transform", StringComparison.Ordinal));

        // What a listener bound to it would do: the object would take another's placement as its own.
        new Member(transform, typeof(Transform), typeof(SceneObject), EMemberType.Property) { ObjectValue = other.Transform }.Invoke(logic);

        Assert.Same(other.Transform, logic.Transform);
    }

    [Fact]
    public void An_indexer_is_not_listed_since_a_listener_cannot_give_it_its_index()
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        // C# compiles an indexer to a property named "Item", and an entry puts a space between
        // type and name, hence the search for " Item".
        Assert.DoesNotContain(new ObjectContainer(logic).List, e => e.Text.Contains(" Item", StringComparison.Ordinal));

        // What a listener bound to it would do: fail at every call.
        var item = new Member(typeof(Dial).GetProperty("Item")!, typeof(string), typeof(Dial), EMemberType.Property) { StringValue = "x" };

        Assert.Throws<System.Reflection.TargetParameterCountException>(() => item.Invoke(logic));
        Assert.Empty(logic.GetComponent<Dial>()!.heard);
    }

    [Fact]
    public void A_parameter_typed_as_the_component_base_itself_gets_no_value()
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        var listener = Stage.Bound(logic, "Dial/Methods/Join (Component other)");
        // A value is stored and the entry is listed, but that is not enough: the parameter type
        // Component itself gets nothing, and the call does not fall back to Join (Dial other).
        Stage.Chosen(listener).Parameters[0].ObjectValue = logic.GetComponent<Dial>();

        Assert.Throws<InvalidOperationException>(listener.Invoke);
        Assert.Empty(logic.GetComponent<Dial>()!.heard);
    }

    [Fact]
    public void A_method_bound_with_an_empty_object_argument_fails_before_the_call()
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        // ObjectValue stays unset on purpose. The missing argument is reported by name and kind,
        // and Join is not entered.
        var listener = Stage.Bound(logic, "Dial/Methods/Join (Dial other)");

        var error = Assert.Throws<InvalidOperationException>(listener.Invoke);

        Assert.Contains("argument 'other' (kind Object) has no value", error.Message);
        Assert.Empty(logic.GetComponent<Dial>()!.heard);
    }

    [Fact]
    public void Fields_properties_and_methods_receive_their_stored_values()
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        var dial = logic.GetComponent<Dial>()!;
        var speed = Stage.Bound(logic, "Dial/Fields/float speed");
        Stage.Chosen(speed).FloatValue = 1.5f;
        var tint = Stage.Bound(logic, "Dial/Fields/Color tint");
        Stage.Chosen(tint).ColorValue = new Color(10, 20, 30);
        // An enumeration is listed as int but takes its value from EnumValue, not IntValue. Here 0
        // becomes Gear.Faster, and 2 becomes Fast for Shift below.
        var gear = Stage.Bound(logic, "Dial/Fields/int gear");
        Stage.Chosen(gear).EnumValue = 0;
        var power = Stage.Bound(logic, "Dial/Properties/int Power");
        Stage.Chosen(power).IntValue = 9;
        var take = Stage.Bound(logic, "Dial/Methods/Take (int a, float b)");
        Stage.Chosen(take).Parameters[0].IntValue = 3;
        Stage.Chosen(take).Parameters[1].FloatValue = 0.5f;
        var shift = Stage.Bound(logic, "Dial/Methods/Shift (int to)");
        Stage.Chosen(shift).Parameters[0].EnumValue = 2;
        var rename = Stage.Bound(logic, "SceneObject/Properties/string Name");
        Stage.Chosen(rename).StringValue = "Renamed";
        // No argument is stored: an unset bool counts as false, so this call deactivates the
        // object, whereas an unset object argument would throw.
        var hide = Stage.Bound(logic, "SceneObject/Methods/SetActive (bool active)");

        new ExtendedEvent { Listeners = [speed, tint, gear, power, take, shift, rename, hide] }.Invoke();

        Assert.Equal((1.5f, new Color(10, 20, 30), Gear.Faster, 9), (dial.speed, dial.tint, dial.gear, dial.Power));
        Assert.Equal(["take 3 0.5", "shift Fast"], dial.heard);
        Assert.Equal(("Renamed", false), (logic.Name, logic.ActiveSelf));
    }

    [Fact]
    public void A_value_type_that_gets_no_value_fails_naming_the_member_and_its_kind()
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        // The scan lists a uint field although a record has no slot for its value, so the failure
        // comes at the call, not at the binding.
        var count = Stage.Bound(logic, "Dial/Fields/uint count");

        var error = Assert.Throws<InvalidOperationException>(count.Invoke);

        Assert.Equal("Dial/Fields/uint count: a uint cannot be given the value of kind 'UInt32', which stores none", error.Message);
    }

    [Fact]
    public void A_member_s_own_failure_and_a_target_gone_leave_the_event_with_their_errors()
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        var fail = Stage.Bound(logic, "Dial/Methods/Fail ()");
        // The exception thrown inside Fail arrives as itself. Assert.Throws wants the exact type,
        // so the TargetInvocationException that reflection normally wraps around it would fail
        // here.
        Assert.Equal("the dial broke", Assert.Throws<InvalidOperationException>(fail.Invoke).Message);

        var ping = Stage.Bound(logic, "Dial/Methods/Ping ()");
        logic.DestroyImmediate();
        Assert.Contains("'Logic', which no longer exists", Assert.Throws<InvalidOperationException>(ping.Invoke).Message);
    }

    [Fact]
    public void A_component_added_after_the_scan_is_found_at_the_call()
    {
        var logic = _stage.Object("Logic", typeof(Lamp));
        var listener = Stage.Bound(logic, "Lamp/Methods/Switch (bool value)");
        Stage.Chosen(listener).Parameters[0].BoolValue = true;
        // The Lamp that was scanned is replaced by another after the binding, so the call passes
        // only if it looks the component up when invoked.
        logic.GetComponent<Lamp>()!.DestroyImmediate();
        var later = logic.AddComponent<Lamp>();

        listener.Invoke();

        Assert.True(later.on);
    }
}
