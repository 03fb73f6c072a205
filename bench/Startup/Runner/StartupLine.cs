/*
 * Picks start-up lines out of a program's mixed output: a line that fits the pattern becomes a
 * record, and any other gives null, which callers use as a filter.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace StartupBench;

/// <summary>One line of the start-up timeline: "start-up: STEP at 0.183 s (frame 0, 52.0 MB resident)".</summary>
internal sealed partial record StartupLine(string Step, double Seconds, long Frame, double ResidentMegabytes)
{
    public static StartupLine? Parse(string line)
    {
        var m = Pattern().Match(line);
        if (!m.Success) return null;
        return new StartupLine(m.Groups[1].Value, Number(m.Groups[2].Value), long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), Number(m.Groups[4].Value));
    }

    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// The step group is greedy, so a step name may itself contain " at ".
    /// </summary>
    [GeneratedRegex(@"^start-up: (.+) at ([0-9.]+) s \(frame ([0-9]+), ([0-9.]+) MB resident\)$")]
    private static partial Regex Pattern();
}
