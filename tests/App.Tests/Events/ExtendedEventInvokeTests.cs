/*
 * Exercises the calling half of ExtendedEvent: what happens when Invoke hands stored values to the
 * fields, properties and methods its listeners chose. Stage.Bound gives a listener with one menu
 * entry chosen on a target, and Stage.Chosen its record, where a test puts the value before
 * invoking. Results are read back from the target and its Dial and Lamp components. Listeners run
 * in list order, and an exception from one leaves Invoke and ends the run.
 */
using Engine;
using Engine.Objects;
using static App.ExtendedEvent;

namespace App.Tests.Events;

public class ExtendedEventInvokeTests
{
    private readonly Stage _stage = new();

    [Fact]
    public void An_event_without_listeners_or_with_nothing_chosen_does_nothing()
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        new ExtendedEvent().Invoke();
        // Indexes 0 and 1 are the two leading menu entries that stand for no choice; the first
        // listener has a target and index 0, the second index 1 and no target.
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
        // The Lamp goes only after binding, so the second listener still has its choice and fails
        // when the call looks for the component.
        logic.GetComponent<Lamp>()!.DestroyImmediate();
        var evt = new ExtendedEvent { Listeners = [first, second, third] };

        var error = Assert.Throws<InvalidOperationException>(evt.Invoke);

        Assert.Contains("'Logic' has no Lamp", error.Message);
        Assert.Equal(["ping"], logic.GetComponent<Dial>()!.heard);
    }

    [Fact]
    public void Of_two_components_of_one_type_both_are_listed_and_every_call_reaches_the_first()
    {
        var logic = _stage.Object("Logic", typeof(Lamp), typeof(Lamp));
        var listener = new ObjectContainer(logic);
        // The two Lamps give identical texts, so the position is kept beside each text to be able
        // to choose the second one.
        var entries = listener.List.Select((e, i) => (e.Text, i)).Where(e => e.Text == "Lamp/Methods/Switch (bool value)").ToList();
        Assert.Equal(2, entries.Count);
        listener.Index = entries[1].i;
        Stage.Chosen(listener).Parameters[0].BoolValue = true;

        listener.Invoke();

        var lamps = logic.GetComponents<Lamp>();
        // The text names only the type, so a call through the second entry switches the first Lamp
        // and leaves the second off.
        Assert.Equal((true, false), (lamps[0].on, lamps[1].on));
    }

    [Theory]
    [InlineData("Dial/Methods/Light (Lamp lamp)", "light lamp Other")]
    [InlineData("Dial/Methods/Light (Spotlight lamp)", "light spotlight Other")]
    public void An_overload_is_chosen_by_its_declared_parameters_not_by_the_stored_argument_s_type(string entry, string heard)
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        var other = _stage.Object("Other", typeof(Spotlight));
        var listener = Stage.Bound(logic, entry);
        // A Spotlight is a Lamp: the binding to Light(Lamp) takes it and stays with Light(Lamp).
        Stage.Chosen(listener).Parameters[0].ObjectValue = other.GetComponent<Spotlight>();

        listener.Invoke();

        Assert.Equal([heard], logic.GetComponent<Dial>()!.heard);
    }

    [Fact]
    public void A_parameter_typed_as_the_component_base_itself_gets_no_value()
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        var listener = Stage.Bound(logic, "Dial/Methods/Join (Component other)");
        // The value is present and a Dial is a Component, yet the call fails: for a parameter
        // declared as Component itself the stored object is not passed on.
        Stage.Chosen(listener).Parameters[0].ObjectValue = logic.GetComponent<Dial>();

        Assert.Throws<InvalidOperationException>(listener.Invoke);
        Assert.Empty(logic.GetComponent<Dial>()!.heard);
    }

    [Fact]
    public void A_method_bound_with_an_empty_object_argument_fails_before_the_call()
    {
        var logic = _stage.Object("Logic", typeof(Dial));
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
        var gear = Stage.Bound(logic, "Dial/Fields/int gear");
        // Enumerations are stored as numbers in EnumValue: 0 here comes back as Gear.Faster, and 2
        // for Shift below as Fast.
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
        // The bool argument keeps its default, false, so this listener switches the object off; it
        // stands last, after the others have done their work.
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
        // The scan lists a uint field, but the record stores no value of that kind, so choosing it
        // succeeds and invoking fails.
        var count = Stage.Bound(logic, "Dial/Fields/uint count");

        var error = Assert.Throws<InvalidOperationException>(count.Invoke);

        Assert.Equal("Dial/Fields/uint count: a uint cannot be given the value of kind 'UInt32', which stores none", error.Message);
    }

    [Fact]
    public void A_member_s_own_failure_and_a_target_gone_leave_the_event_with_their_errors()
    {
        var logic = _stage.Object("Logic", typeof(Dial));
        var fail = Stage.Bound(logic, "Dial/Methods/Fail ()");
        // Assert.Throws wants the exact type, so the member's exception must arrive as thrown, not
        // wrapped in a TargetInvocationException.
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
        logic.GetComponent<Lamp>()!.DestroyImmediate();
        // The Lamp that was scanned is gone; the call has to look up the type on the target again
        // and so finds this one.
        var later = logic.AddComponent<Lamp>();

        listener.Invoke();

        Assert.True(later.on);
    }
}
