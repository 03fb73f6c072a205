/*
 * Checks the easing curves that Eases.Evaluate computes from an Ease and a share of time. One test
 * puts every member of the enum through the rules they have in common, exact ends and no jumps,
 * and the other compares chosen eases with values worked out by hand, since a curve of the wrong
 * shape could still pass the first.
 */
using Engine.Motion;

namespace Engine.Tests.Motion;

public class EaseTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> EveryEase => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(EveryEase))]
    public void Every_ease_runs_from_exactly_zero_to_exactly_one_without_jumps(Ease ease)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0));
        Assert.Equal(1f, Eases.Evaluate(ease, 1));
        // Times outside 0 to 1 are held at the nearer end, and NaN counts as the start.
        Assert.Equal(0f, Eases.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Eases.Evaluate(ease, float.NaN));

        // The steepest eases climb less than 0.015 per ten-thousandth (in-out elastic about 0.006;
        // circ, whose ends are vertical, 0.014 in its last step); a seam between the pieces of a
        // curve would jump much further.
        var previous = 0f;
        // Begins at 1 because the value at 0 was checked above and is what previous holds; the
        // last step reaches exactly 1.
        for (var i = 1; i <= 10_000; i++)
        {
            var value = Eases.Evaluate(ease, i / 10_000f);
            Assert.True(MathF.Abs(value - previous) < 0.015f, $"{ease} jumps from {previous} to {value} at {i / 10_000f}");
            previous = value;
        }
    }

    /// <summary>
    /// In-out quad at 0.75 is 1 - 2 * 0.25² = 0.875; in expo at 0.5 is 2 to the power -5 = 0.03125;
    /// in bounce is 1 - 0.765625 = 0.234375.
    /// </summary>
    public static TheoryData<string, Ease, float, float> Values => new()
    {
        { "linear is the time itself", Ease.Linear, 0.3f, 0.3f },
        { "unset is the default, out quad", Ease.Unset, 0.5f, 0.75f },
        { "in quad", Ease.InQuad, 0.5f, 0.25f },
        { "out quad", Ease.OutQuad, 0.5f, 0.75f },
        { "in-out quad, second half", Ease.InOutQuad, 0.75f, 0.875f },
        { "in-out cubic, first half", Ease.InOutCubic, 0.25f, 0.0625f },
        { "in-out quint passes the middle at half time", Ease.InOutQuint, 0.5f, 0.5f },
        { "in sine", Ease.InSine, 0.5f, 1 - MathF.Cos(MathF.PI / 4) },
        { "in expo", Ease.InExpo, 0.5f, 0.03125f },
        { "out circ", Ease.OutCirc, 0.5f, MathF.Sqrt(0.75f) },
        { "in back dips below the start", Ease.InBack, 0.5f, -0.0876975f },
        { "out elastic overshoots the end", Ease.OutElastic, 0.1f, 1.25f },
        { "out bounce is on its second arc", Ease.OutBounce, 0.5f, 0.765625f },
        { "in bounce mirrors out bounce", Ease.InBounce, 0.5f, 0.234375f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void An_ease_has_its_family_s_value_part_way(string name, Ease ease, float t, float expected)
    {
        Assert.True(MathF.Abs(expected - Eases.Evaluate(ease, t)) < 1e-5f, name);
    }
}
