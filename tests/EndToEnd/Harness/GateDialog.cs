using System.Text.RegularExpressions;

namespace EndToEnd.Harness;

/// <summary>What the parental gate's dialog told the log.</summary>
internal static partial class GateDialog
{
    /// <summary>The two numbers of the last sum the dialog asked, from the log's "dialog shown:" lines.</summary>
    public static (int, int) LastSum(string output)
    {
        var match = Sum().Matches(output).LastOrDefault()
            ?? throw new InvalidOperationException("no dialog was shown:\n" + output);
        return (int.Parse(match.Groups[1].Value), int.Parse(match.Groups[2].Value));
    }

    [GeneratedRegex(@"dialog shown: .*?(\d+) \+ (\d+) = \?")]
    private static partial Regex Sum();
}
