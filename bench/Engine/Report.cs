/*
 * Turns measured rows into aligned console tables and judges them; it measures nothing itself.
 * Each public printing method takes finished rows, formats them through N and F and, where it
 * needs columns, fills a Table that is printed once complete. Judge is the one place where growth
 * is decided, so the scaling table and the closing verdict agree on the same points. LoadGrowth is
 * a separate, stricter test that compares whole load cost per behaviour between two scenes. The
 * verdict only prints: it neither throws nor sets an exit code.
 */
using System.Globalization;

namespace EngineBench;

/// <summary>Prints the benchmark's tables and its verdict on allocation and linear growth.</summary>
public static class Report
{
    /// <summary>A cost counts as linear while the marginal cost per behaviour grows by at most this factor from one size step to the next (caches get colder as scenes grow).</summary>
    public const double LinearTolerance = 1.5;

    /// <summary>
    /// The control row is appended last, after the routine rows, and so the table has at least one
    /// row even when the list is empty.
    /// </summary>
    public static void Frames(IReadOnlyList<FrameResult> rows, FrameResult control)
    {
        Console.WriteLine("Steady frames (after warm-up; times per frame; bytes allocated on the main thread over the whole batch, per frame)");
        // Headings and cells are matched by position alone, so a column added here needs its cell
        // at the same place in the Add call below.
        var table = new Table("routine", "behaviours", "pics+labels", "frames", "median ms", "p99 ms", "mean ms",
            "update ms", "draw ms", "µs/behaviour", "bytes/frame", "Gen0", "steps/frame", "draws/frame");
        foreach (var r in rows.Append(control))
            table.Add(r.Routine, N(r.Behaviours), $"{r.Pictures}+{r.Labels}", N(r.Frames), F(r.MedianMs, 4), F(r.P99Ms, 4), F(r.MeanMs, 4),
                F(r.MedianUpdateMs, 4), F(r.MedianDrawMs, 4), F(r.MicrosecondsPerBehaviour, 3), F(r.BytesPerFrame, 1),
                N(r.Gen0Collections), F(r.ResumesPerFrame, 1), N(r.DrawsPerFrame));
        table.Print();
        Console.WriteLine("  update = phases 1-7, draw = phase 8 up to presenting (as FrameStats splits them); steps/frame = routine steps resumed; the control row allocates by design.");
        Console.WriteLine();
    }

    public static void Motion(IReadOnlyList<MotionResult> rows)
    {
        Console.WriteLine("Motion (after warm-up; whole frames of objects made in code, nothing else in the scene; bytes allocated on the main thread over the batch, per frame)");
        var table = new Table("case", "frames", "median ms", "p99 ms", "mean ms", "µs each", "bytes/frame", "Gen0");
        foreach (var r in rows)
            table.Add(r.What, N(r.Frames), F(r.MedianMs, 4), F(r.P99Ms, 4), F(r.MeanMs, 4), F(r.MicrosecondsEach, 3),
                F(r.BytesPerFrame, 1), N(r.Gen0Collections));
        table.Print();
        Console.WriteLine("  tweens: one each, local x, the default ease (out quad), long enough to outlast the batch; animators: a looping clip of three curves (local x, scale, turn about z);");
        // The five in six comes from the step lengths: a frame of 1/60 s is about 0.0167 s, which
        // is 5/6 of a 0.02 s fixed step.
        Console.WriteLine("  colliders: turned boxes on kinematic bodies swinging through a row of trigger boxes inside a screen-edge chain; µs each is per collider, for a whole frame (at 60 Hz, five frames in six hold a 0.02 s fixed step).");
        Console.WriteLine();
    }

    public static void Loads(IReadOnlyList<LoadResult> rows)
    {
        Console.WriteLine("Scene file load (FrameTicker scenes; best of the runs, each in a fresh world; inline read so the parts can be told apart)");
        var table = new Table("behaviours", "file KB", "runs", "read file ms", "YAML events ms", "node model ms", "read+parse ms", "build+activate ms",
            "first frame ms", "total ms", "µs/behaviour", "unload ms", "background ms", "MB allocated", "MB per file MB");
        // The file size is shown in units of 1,024 bytes, while the last column divides by the
        // file's size in millions of bytes, so the two cannot be combined directly.
        // YamlEventsHeldMs has no column here; it appears only among the scaling rows.
        foreach (var r in rows)
            table.Add(N(r.Behaviours), F(r.FileBytes / 1024.0, 1), N(r.Repeats), F(r.ReadTextMs, 3), F(r.YamlEventsMs, 2), F(r.YamlNodesMs, 2),
                F(r.ReadParseMs, 2), F(r.BuildActivateMs, 2), F(r.FirstFrameMs, 2), F(r.TotalMs, 2), F(r.MicrosecondsPerBehaviour, 2),
                F(r.UnloadMs, 2), F(r.BackgroundMs, 2), F(r.AllocatedMegabytes, 1), F(r.AllocatedPerFileMegabyte, 1));
        table.Print();
        Console.WriteLine("  read+parse = inside World.Scenes.Load (file, YAML, fields, assets); 'read file', 'YAML events' and 'node model' are the");
        Console.WriteLine("  same file read, then run through the YAML library's parser alone (the engine reads its events), then loaded into the");
        Console.WriteLine("  library's node model (for comparison; the engine does not use it). build+activate = phase 2 until the scene is active (objects, fields,");
        Console.WriteLine("  create and enable hooks; the read's garbage is collected, untimed, before it); first frame = the rest of that");
        Console.WriteLine("  frame (start hooks, first routine steps, first draw);");
        Console.WriteLine("  unload = the frame in which an empty scene replaces it (its behaviours sit under one parent); background = load");
        Console.WriteLine("  call to done, read on a worker thread as the app does, stepping frames meanwhile; MB allocated = main thread,");
        Console.WriteLine("  inline load through its first frame; MB per file MB = that over the file's size.");
        // Printed only when the sizes include a pair ten times apart. At 12 µs against 10 µs per
        // behaviour the ratio is 1.20, over the goal of 1.1, and the line says that it does not
        // hold.
        if (LoadGrowth(rows) is { } growth)
            Console.WriteLine($"  µs per behaviour at {N(growth.Large.Behaviours)} against {N(growth.Small.Behaviours)}: x{growth.Ratio:0.00} " +
                $"({F(growth.Large.MicrosecondsPerBehaviour, 2)} against {F(growth.Small.MicrosecondsPerBehaviour, 2)}); goal at most x{LoadGrowthGoal:0.0}: " +
                (growth.Ratio <= LoadGrowthGoal ? "holds" : "DOES NOT HOLD") +
                $"; allocated {F(growth.Large.AllocatedPerFileMegabyte, 1)} MB per MB of file at {N(growth.Large.Behaviours)} ({F(growth.Small.AllocatedPerFileMegabyte, 1)} at {N(growth.Small.Behaviours)})");
        Console.WriteLine();
    }

    /// <summary>A scene ten times the size may cost at most this much more per behaviour to load.</summary>
    public const double LoadGrowthGoal = 1.1;

    /// <summary>The largest scene against one a tenth of its size (10,000 against 1,000 by default), when both were loaded.</summary>
    public static (LoadResult Large, LoadResult Small, double Ratio)? LoadGrowth(IReadOnlyList<LoadResult> rows)
    {
        // An empty list gives null here rather than an exception, and the method then returns
        // null. With sizes 100, 1,000 and 5,000 the largest needs a partner of exactly 500, so the
        // result is null as well. The ratio uses the whole cost per behaviour, fixed costs
        // included, unlike the marginal cost in Judge.
        var large = rows.MaxBy(r => r.Behaviours);
        var small = rows.FirstOrDefault(r => large is not null && r.Behaviours * 10 == large.Behaviours);
        if (large is null || small is null) return null;
        return (large, small, large.MicrosecondsPerBehaviour / small.MicrosecondsPerBehaviour);
    }

    /// <summary>One cost measured at several scene sizes: milliseconds against behaviours (or objects).</summary>
    public sealed record Scaling(string What, IReadOnlyList<(int N, double Ms)> Points);

    /// <summary>
    /// Needs at least one row, and each row must have the same sizes in the same order as the
    /// first, since the headings are read from that one.
    /// </summary>
    public static void Probes(IReadOnlyList<Scaling> rows)
    {
        Console.WriteLine("Where costs grow with the scene (best of the runs; ms at each size, then µs per behaviour or object at each size)");
        var sizes = rows[0].Points.Select(p => p.N).ToArray();
        // One name column, two groups with a column per size, then growth and verdict: three sizes
        // make nine columns. The row built below spreads its points in the same pattern and must
        // stay in step with this.
        var table = new Table([
            "cost", .. sizes.Select(n => $"ms at {N(n)}"), .. sizes.Select(n => $"µs/each at {N(n)}"), "growth", "verdict"]);
        foreach (var row in rows)
        {
            var (growth, verdict) = Judge(row.Points);
            // Multiplying by 1,000 turns milliseconds into microseconds before dividing by the
            // count: 5 ms for 1,000 objects is 5 µs each. Growth is NaN when there are fewer than
            // three sizes, and a dash is shown instead.
            table.Add([
                row.What, .. row.Points.Select(p => F(p.Ms, 2)), .. row.Points.Select(p => F(p.Ms * 1000 / p.N, 3)),
                double.IsNaN(growth) ? "-" : $"x{growth:0.00}", verdict]);
        }
        table.Print();
        Console.WriteLine($"  growth = marginal cost per behaviour of the last size step over that of the step before; over x{LinearTolerance:0.0} counts as super-linear.");
    }

    /// <summary>What finding each reference among its N sibling pictures adds, beside resolving it at all: the two scenes differ only in that.</summary>
    public static void ReferenceSearch(IReadOnlyList<LoadResult> eachItsOwn, IReadOnlyList<LoadResult> allToFirst)
    {
        // Rows are paired by position, not by size, so both lists must come from the same sizes in
        // the same order.
        var pairs = eachItsOwn.Zip(allToFirst).ToList();
        // The selector picks which phase to compare. With 12 ms against 10 ms at 1,000 behaviours,
        // the extra is 2 ms, or 2 µs a reference, as each behaviour holds one. Timing noise can
        // make the difference negative, and it is printed as it falls.
        string Extra(Func<LoadResult, double> ms) => string.Join(", ", pairs.Select(p =>
            $"{F(ms(p.First) - ms(p.Second), 2)} ms ({F((ms(p.First) - ms(p.Second)) * 1000 / p.First.Behaviours, 2)} µs a reference) at {N(p.First.Behaviours)}"));
        Console.WriteLine("  N pictures with each behaviour referencing its own, less the same with every reference to the first (one a behaviour):");
        Console.WriteLine($"    build+activate: {Extra(r => r.BuildActivateMs)}");
        Console.WriteLine($"    read+parse:     {Extra(r => r.ReadParseMs)}");
        Console.WriteLine();
    }

    /// <summary>
    /// Each list may be empty, and its lines are then left out, which is how a motion-only run gets
    /// a shorter verdict.
    /// </summary>
    public static void Verdict(IReadOnlyList<FrameResult> frames, IReadOnlyList<Scaling> scaling, IReadOnlyList<MotionResult> motion)
    {
        Console.WriteLine("Verdict");
        // Either sign is enough to fail a row: bytes counted on the main thread, or a Gen0
        // collection during the batch, which can also be caused by other threads.
        var allocating = frames.Where(r => r.BytesPerFrame > 0 || r.Gen0Collections > 0).ToList();
        if (frames.Count > 0) Console.WriteLine(allocating.Count == 0
            ? $"  allocation: steady frames allocate nothing (0 bytes a frame, 0 Gen0 collections, in all {frames.Count} runs)"
            : "  allocation: FAULT: " + string.Join("; ", allocating.Select(r =>
                $"{r.Routine} at {N(r.Behaviours)} allocates {F(r.BytesPerFrame, 1)} bytes a frame ({r.Gen0Collections} Gen0)")));
        if (motion.Count > 0)
        {
            // The test uses the unrounded figure, so one small allocation in the whole batch
            // counts. For example, 24 bytes over 50,000 frames are 0.00048 a frame, which is
            // reported as a fault although it prints as 0.0.
            var moving = motion.Where(r => r.BytesPerFrame > 0 || r.Gen0Collections > 0).ToList();
            Console.WriteLine(moving.Count == 0
                ? $"  allocation in motion: steady frames allocate nothing (0 bytes a frame, 0 Gen0 collections, in all {motion.Count} runs)"
                : "  allocation in motion: FAULT: " + string.Join("; ", moving.Select(r =>
                    $"{r.What} allocates {F(r.BytesPerFrame, 1)} bytes a frame ({r.Gen0Collections} Gen0)")));
        }
        // Gathers the sizes of one routine into one series, using the median so that a few slow
        // frames do not sway the growth.
        foreach (var group in frames.GroupBy(r => r.Routine))
            Line($"frames, {group.Key}", group.Select(r => (r.Behaviours, r.MedianMs)).ToList());
        foreach (var row in scaling) Line(row.What, row.Points);

        static void Line(string what, IReadOnlyList<(int N, double Ms)> points)
        {
            // Judge sorts a copy for itself, so the costs per size below are listed in the order
            // the points came in.
            var (_, verdict) = Judge(points);
            var per = string.Join(", ", points.Select(p => $"{F(p.Ms * 1000 / p.N, 3)} at {N(p.N)}"));
            Console.WriteLine($"  {what}: {verdict}; µs per behaviour or object: {per}");
        }
    }

    // The marginal cost (ms per extra behaviour between two sizes) takes out what a frame or a
    // load costs whatever its size; linear growth keeps it flat from one size step to the next.
    private static (double Growth, string Verdict) Judge(IReadOnlyList<(int N, double Ms)> points)
    {
        // Sorting makes the result independent of the order in which sizes were given. The sizes
        // must differ from each other, because Marginal divides by their difference.
        var sorted = points.OrderBy(p => p.N).ToArray();
        // Growth compares two steps, and two steps take three sizes.
        if (sorted.Length < 3) return (double.NaN, "needs three sizes");
        // Only the three largest sizes count. With 1 ms at 100, 10 ms at 1,000 and 190 ms at
        // 10,000, the earlier step costs 9/900 = 0.01 ms per extra behaviour and the last
        // 180/9,000 = 0.02, so growth is 2.00 and the verdict super-linear. With 110 ms at 10,000
        // it would be about 1.11, which is linear.
        var last = Marginal(sorted[^2], sorted[^1]);
        var before = Marginal(sorted[^3], sorted[^2]);
        var growth = last / before;
        return (growth, growth <= LinearTolerance ? "linear" : "SUPER-LINEAR");
    }

    /// <summary>
    /// The subtraction cancels any cost common to both sizes: 1 ms at 100 and 10 ms at 1,000 give
    /// 0.01 ms, or 10 µs, for each added behaviour.
    /// </summary>
    private static double Marginal((int N, double Ms) from, (int N, double Ms) to) => (to.Ms - from.Ms) / (to.N - from.N);

    /// <summary>
    /// Groups thousands and still prints a zero as 0. The invariant culture keeps the comma the
    /// same on every machine.
    /// </summary>
    private static string N(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds a fixed-point format from the count of decimals, so 4 gives F4 and 0.5 prints as
    /// 0.5000.
    /// </summary>
    private static string F(double value, int decimals) => value.ToString("F" + decimals, CultureInfo.InvariantCulture);

    /// <summary>
    /// Holds rows back until Print, because a column's width depends on its longest cell. Each row
    /// needs one cell per heading.
    /// </summary>
    private sealed class Table(params string[] headers)
    {
        private readonly List<string[]> _rows = new();

        public void Add(params string[] cells) => _rows.Add(cells);

        public void Print()
        {
            // Expects at least one row, as Max over an empty list of integers throws. A row with
            // fewer cells than headings would fail on the index.
            var widths = headers.Select((h, i) => Math.Max(h.Length, _rows.Max(r => r[i].Length))).ToArray();
            // The first column holds names and is padded on the right; the others are padded on
            // the left so that the digits of their figures line up.
            Console.WriteLine("  " + string.Join("  ", headers.Select((h, i) => i == 0 ? h.PadRight(widths[i]) : h.PadLeft(widths[i]))));
            Console.WriteLine("  " + string.Join("  ", widths.Select(w => new string('-', w))));
            foreach (var row in _rows)
                Console.WriteLine("  " + string.Join("  ", row.Select((c, i) => i == 0 ? c.PadRight(widths[i]) : c.PadLeft(widths[i]))));
        }
    }
}
