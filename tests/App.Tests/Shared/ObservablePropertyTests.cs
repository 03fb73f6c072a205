/*
 * Pins down when ObservableProperty stores a value and tells its subscribers. The tests subscribe
 * handlers that write to a list, call Set and compare the list, covering equal values, null and a
 * handler that throws.
 */
using App;

namespace App.Tests.Shared;

public class ObservablePropertyTests
{
    [Fact]
    public void Only_a_different_value_is_stored_and_announced_in_subscription_order()
    {
        var heard = new List<string>();
        // The handler given to the constructor counts as the first subscriber, and the starting
        // value itself is not announced.
        var property = new ObservableProperty<string?>("start", v => heard.Add($"first {v}"));
        property.changed += v => heard.Add($"second {v}");

        property.Set(new string(['s', 't', 'a', 'r', 't']));   // same characters, another object
        Assert.Empty(heard);

        property.Set("next");
        property.Set("next");
        Assert.Equal(["first next", "second next"], heard);
        Assert.Equal("next", property.Get());
        // Reads the value through the implicit conversion, which must agree with Get.
        string? read = property;
        Assert.Equal("next", read);
    }

    [Fact]
    public void An_empty_value_equals_only_an_empty_value()
    {
        var heard = new List<object?>();
        var property = new ObservableProperty<object?>(null);
        property.changed += heard.Add;

        // Null to null is silent, null to 1 and 1 to null are announced, and the last null is
        // silent again, which leaves 1 and null in the list.
        property.Set(null);
        property.Set(1);
        property.Set(null);
        property.Set(null);

        Assert.Equal([1, null], heard);
    }

    [Fact]
    public void A_failing_handler_reaches_the_caller_after_the_value_is_stored()
    {
        var later = false;
        var property = new ObservableProperty<int>(0);
        property.changed += _ => throw new InvalidOperationException("handler failed");
        property.changed += _ => later = true;

        // The exception comes out of Set itself and stops the handlers after it, so the second one
        // never runs, yet the new value stays stored.
        Assert.Throws<InvalidOperationException>(() => property.Set(5));
        Assert.Equal(5, property.Get());
        Assert.False(later);
    }
}
