/*
 * Turns a list of benchmark results into console text. Sizes, Growth and Verdict each take the
 * same rows and share no state, so none depends on another having run. Sizes puts the graphics
 * modes of one screen size side by side, while Growth and Verdict stay within one mode and compare
 * neighbouring sizes through Steps. Both hold time ratios against LinearTolerance, so changing it
 * moves the table and the verdict together. Tables gather their rows first and print afterwards,
 * as column widths depend on all the cells.
 */
using System.Globalization;

namespace UiBench;

/// <summary>Prints a table per screen size, the growth from size to size and the verdict on the three goals.</summary>
public static class Report
{
    /// <summary>Time may grow by this much more than the elements do and still count as linear (13× for 10×): caches get colder as screens grow.</summary>
    public const double LinearTolerance = 1.3;

    /// <summary>The frame time a screen of <see cref="BudgetElements"/> elements must stay under.</summary>
    public const double BudgetMs = 1.0;

    /// <summary>
    /// Compared exactly with a run's element count: without a run of this size the budget is
    /// reported as not measured.
    /// </summary>
    public const int BudgetElements = 1_000;

    public static void Sizes(IReadOnlyList<UiFrameResult> rows)
    {
        // GroupBy keeps the order of first appearance, so the tables follow the order of the runs.
        foreach (var size in rows.GroupBy(r => r.Elements))
        {
            Console.WriteLine($"{N(size.Key)} UI elements: {size.First().Mix}");
            // Headers and cells are matched by position alone; a new column has to go into both
            // lists at the same place.
            var table = new Table(1, "graphics", "frames", "median ms", "p99 ms", "mean ms", "layout+draw ms", "rest ms",
                "µs/element", "bytes/frame", "Gen0", "draws/frame", "hit targets", "hit test µs", "miss µs", "ns/entry", "enters/frame", "taps", "clicks");
            foreach (var r in size)
                table.Add(Name(r.Mode), N(r.Frames), F(r.MedianMs, 4), F(r.P99Ms, 4), F(r.MeanMs, 4), F(r.MedianDrawMs, 4),
                    F(r.MedianRestMs, 4), F(r.MicrosecondsPerElement, 3), F(r.BytesPerFrame, 1), N(r.Gen0Collections),
                    N(r.DrawsPerFrame), N(r.HitTargets), F(r.HitTestMicroseconds, 2), F(r.MissMicroseconds, 2), F(r.NanosecondsPerHitEntry, 2), F(r.PanelEntersPerFrame, 2), N(r.Taps), N(r.Clicks));
            table.Print();
            Console.WriteLine();
        }
        Console.WriteLine("  layout+draw = phase 8 up to presenting (FrameStats.LastDrawMilliseconds): the layout pass, the draw calls and the");
        Console.WriteLine("  hit list it records; rest = the frame less that, which is input, pointer dispatch (phase 4) and presenting, as");
        Console.WriteLine("  the screen has no behaviours. Medians of each part taken apart. Bytes: allocated on the main thread over the");
        Console.WriteLine($"  whole batch, per frame. hit test = one UiRenderer.HitTest along the pointer's path, timed alone (a frame makes");
        Console.WriteLine($"  two; a tap, one frame in {UiFrameBenchmark.TapEvery}, two more); miss = one at a point over no element, which walks every");
        Console.WriteLine("  entry of the hit list (ns/entry = miss over hit targets). enters = pointer enters the panels saw; every tap must click its button.");
        Console.WriteLine();
    }

    /// <summary>
    /// One line for each mode, cost and pair of neighbouring sizes. Single costs are judged as well
    /// as the whole frame, so a steep part shows even when the rest of the frame hides it.
    /// </summary>
    public static void Growth(IReadOnlyList<UiFrameResult> rows)
    {
        Console.WriteLine($"Growth from size to size (time ratio beside the element ratio; linear while it is at most x{LinearTolerance:0.0} the element ratio)");
        var table = new Table(3, "graphics", "cost", "step", "elements", "time", "verdict");
        foreach (var mode in rows.GroupBy(r => r.Mode))
            foreach (var (what, ms) in Costs)
                foreach (var (from, to) in Steps(mode.ToList()))
                {
                    // From 0.05 ms at 100 elements to 0.60 ms at 1,000 the time ratio is x12.00
                    // beside x10, which is within x13 and so linear.
                    var ratio = ms(to) / ms(from);
                    // The cast keeps the fraction: 1,000 to 2,500 elements is 2.5, where integer
                    // division would give 2.
                    var elements = to.Elements / (double)from.Elements;
                    table.Add(Name(mode.Key), what, $"{N(from.Elements)} → {N(to.Elements)}", $"x{elements:0.#}", $"x{ratio:0.00}", Judge(ratio, elements));
                }
        table.Print();
        Console.WriteLine();
    }

    public static void Verdict(IReadOnlyList<UiFrameResult> rows)
    {
        Console.WriteLine("Verdict");
        // Pairs are formed within each mode, so a recording run is never compared with a null one.
        var steps = rows.GroupBy(r => r.Mode).SelectMany(m => Steps(m.ToList()).Select(s => (Mode: m.Key, s.From, s.To))).ToList();
        // Only the median frame time decides here, not the single costs that Growth lists. The
        // product starts with a double, so the element ratio keeps its fraction.
        var superLinear = steps.Where(s => s.To.MedianMs / s.From.MedianMs > LinearTolerance * s.To.Elements / s.From.Elements).ToList();
        // The empty case comes first: with no pairs nothing can be super-linear, and the goal
        // would otherwise read as met.
        Console.WriteLine(steps.Count == 0 ? "  linear growth: needs two sizes"
            : superLinear.Count == 0
                ? "  linear growth: MET; frame time per 10x elements: " + string.Join(", ", steps.Select(s =>
                    $"x{s.To.MedianMs / s.From.MedianMs:0.00} from {N(s.From.Elements)} to {N(s.To.Elements)} ({Name(s.Mode)})"))
                : "  linear growth: MISSED; " + string.Join("; ", superLinear.Select(s =>
                    $"x{s.To.MedianMs / s.From.MedianMs:0.00} from {N(s.From.Elements)} to {N(s.To.Elements)} ({Name(s.Mode)})")));

        // There is no tolerance: one run with any bytes or a single Gen0 collection misses the
        // goal, and each such run is named.
        var allocating = rows.Where(r => r.BytesPerFrame > 0 || r.Gen0Collections > 0).ToList();
        Console.WriteLine(allocating.Count == 0
            ? $"  0 bytes per steady frame: MET (0 bytes and 0 Gen0 collections over every batch, {rows.Count} runs)"
            : "  0 bytes per steady frame: MISSED; " + string.Join("; ", allocating.Select(r =>
                $"{F(r.BytesPerFrame, 1)} bytes a frame ({r.Gen0Collections} Gen0) at {N(r.Elements)}, {Name(r.Mode)}")));

        var budget = rows.Where(r => r.Elements == BudgetElements).ToList();
        if (budget.Count == 0)
            Console.WriteLine($"  under {BudgetMs:0} ms per frame at {N(BudgetElements)} elements: not measured (no run of that size)");
        else
        {
            // Every mode measured at this size must be under the budget by its median; p99 is
            // printed but does not decide.
            var met = budget.All(r => r.MedianMs < BudgetMs);
            Console.WriteLine($"  under {BudgetMs:0} ms per frame at {N(BudgetElements)} elements: {(met ? "MET" : "MISSED")}; " + string.Join(", ", budget.Select(r =>
                $"median {F(r.MedianMs, 3)} ms, p99 {F(r.P99Ms, 3)} ms ({Name(r.Mode)})")));
        }
    }

    /// <summary>
    /// The costs Growth compares, each with its label. The two hit test figures are in microseconds
    /// despite the name Ms, which does no harm because only ratios of the same cost are formed and
    /// the unit cancels out.
    /// </summary>
    private static readonly (string What, Func<UiFrameResult, double> Ms)[] Costs =
    [
        ("frame (median)", r => r.MedianMs),
        ("layout+draw", r => r.MedianDrawMs),
        ("rest (dispatch)", r => r.MedianRestMs),
        ("one hit test", r => r.HitTestMicroseconds),
        ("one miss (whole list)", r => r.MissMicroseconds),
    ];

    /// <summary>
    /// Sorts first, so the sizes may be given in any order: 100, 1,000 and 10,000 yield two pairs,
    /// and a single size yields none.
    /// </summary>
    private static IEnumerable<(UiFrameResult From, UiFrameResult To)> Steps(IReadOnlyList<UiFrameResult> rows)
    {
        var sorted = rows.OrderBy(r => r.Elements).ToArray();
        for (var i = 1; i < sorted.Length; i++) yield return (sorted[i - 1], sorted[i]);
    }

    /// <summary>
    /// For 10 times the elements, a ratio under 8 is linear with fixed costs, 8 to 13 is linear,
    /// and anything above 13 is super-linear.
    /// </summary>
    private static string Judge(double ratio, double elements) =>
        ratio <= LinearTolerance * elements ? (ratio < elements * 0.8 ? "linear (less: fixed costs)" : "linear") : "SUPER-LINEAR";

    private static string Name(GraphicsMode mode) => mode == GraphicsMode.Recording ? "recording (HeadlessGraphics)" : "null (draws nothing)";

    /// <summary>
    /// Groups thousands with commas, and the final 0 in the format makes zero print as 0: 10000
    /// becomes 10,000.
    /// </summary>
    private static string N(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    private static string F(double value, int decimals) => value.ToString("F" + decimals, CultureInfo.InvariantCulture);

    // The first columns, words, are aligned left; the figures after them right.
    private sealed class Table(int leftColumns, params string[] headers)
    {
        private readonly List<string[]> _rows = new();

        /// <summary>
        /// Each row needs exactly as many cells as there are headers, since Print indexes cells and
        /// widths by column.
        /// </summary>
        public void Add(params string[] cells) => _rows.Add(cells);

        public void Print()
        {
            // A column is as wide as its longest header or cell. The test for no rows is needed
            // because Max throws on an empty list.
            var widths = headers.Select((h, i) => Math.Max(h.Length, _rows.Count == 0 ? 0 : _rows.Max(r => r[i].Length))).ToArray();
            Console.WriteLine("  " + string.Join("  ", headers.Select((h, i) => i < leftColumns ? h.PadRight(widths[i]) : h.PadLeft(widths[i]))));
            Console.WriteLine("  " + string.Join("  ", widths.Select(w => new string('-', w))));
            foreach (var row in _rows)
                Console.WriteLine("  " + string.Join("  ", row.Select((c, i) => i < leftColumns ? c.PadRight(widths[i]) : c.PadLeft(widths[i]))));
        }
    }
}
