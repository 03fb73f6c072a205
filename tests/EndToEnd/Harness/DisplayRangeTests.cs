/*
 * Pins down how VirtualScreen.Range reads its setting: null or empty gives 90 to 299, spaces
 * around the numbers are ignored, and a lone number is the first of 200, as 300 gives 300 to 499.
 */
namespace EndToEnd.Harness;

/// <summary>The display numbers PLAYWHEEL_TEST_DISPLAYS gives the tests' screens, and a setting that names none refused by name.</summary>
public sealed class DisplayRangeTests
{
    [Theory]
    [InlineData(null, 90, 299)]
    [InlineData("", 90, 299)]
    [InlineData("200-299", 200, 299)]
    [InlineData(" 150 - 160 ", 150, 160)]
    [InlineData("300", 300, 499)]
    [InlineData("7-7", 7, 7)]
    public void The_setting_gives_the_first_and_last_number(string? setting, int first, int last)
    {
        Assert.Equal((first, last), VirtualScreen.Range(setting));
    }

    /// <summary>
    /// A range may hold one number, as 7-7 does above, but may not run backwards or start at 0.
    /// </summary>
    [Theory]
    [InlineData("299-200")]
    [InlineData(":200")]
    [InlineData("200-")]
    [InlineData("0-10")]
    [InlineData("two hundred")]
    [InlineData("1-2-3")]
    public void A_setting_that_is_no_range_is_refused_with_the_variable_s_name(string setting)
    {
        var e = Assert.Throws<InvalidOperationException>(() => VirtualScreen.Range(setting));

        Assert.Contains(VirtualScreen.DisplaysVariable, e.Message);
        Assert.Contains(setting, e.Message);
    }
}
