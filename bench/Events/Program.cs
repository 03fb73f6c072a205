/*
 * Times how long an ExtendedEvent.ObjectContainer takes to scan an object and to invoke a bound
 * member, beside the same work done directly. It builds one object in a headless host, measures
 * the scan, then binds three containers to a method, a field and a property of Gauge and prints a
 * row for each. Bound finds and fills an entry, Measure runs the warm-up and the timed batches,
 * and Row prints the two Results with their ratio. The local functions use runs and Invocations
 * from the top of the program.
 */
using System.Diagnostics;
using App;
using Engine.Headless;
using Engine.Objects;
using EventsBench;

// Extended events cost: a scan of a scene object with ten components (its transform, three kinds of
// behaviour three times each), and invocations of a bound method, field and property beside the same
// calls made directly. Every invocation repeats its look-ups by name, as the event does.
var quick = args.Contains("--quick");
// Both counts are odd, so the middle of the sorted times is a true median.
var runs = quick ? 3 : 7;
const int Invocations = 100_000;
var scans = quick ? 500 : 2_000;

var host = new TestHost(componentAssemblies: [typeof(Gauge).Assembly]);
var scene = host.CreateScene("Bench");
var target = scene.CreateObject("Target");
for (var i = 0; i < 3; i++)
{
    target.AddComponent<Gauge>();
    target.AddComponent<Lamp>();
    target.AddComponent<Score>();
}
var gauge = target.GetComponent<Gauge>()!;

Console.WriteLine($"== Extended events (.NET {Environment.Version}, {runs} timed runs, medians; in brackets the best)");
Console.WriteLine($"target: {target.Components.Count} components");

var listener = new ExtendedEvent.ObjectContainer(target);
// The first two entries of the list are not members, so they are left out of the count; Bound
// rejects indexes below 2 for the same reason.
Console.WriteLine($"scan: {listener.List.Length - 2} members listed");
var scan = Measure(scans, () => listener.Reset());
Console.WriteLine($"scan of the object: {scan.MicrosecondsEach:F1} µs ({scan.BestMicrosecondsEach:F1}), {scan.BytesEach:N0} bytes each ({scans:N0} scans a run)");
Console.WriteLine();

// The text must match the list entry exactly. A method takes its argument through Parameters,
// while a field or property takes the value on the member itself; the values are the ones used in
// the direct calls below.
var method = Bound(target, "Gauge/Methods/Add (int amount)", m => m.Parameters[0].IntValue = 3);
var field = Bound(target, "Gauge/Fields/float level", m => m.FloatValue = 1.5f);
var property = Bound(target, "Gauge/Properties/int Power", m => m.IntValue = 9);

// Both sides are called through an Action, so the cost of the delegate is in both figures.
Row("method Add(int)", Measure(Invocations, method.Invoke), Measure(Invocations, () => gauge.Add(3)));
Row("field level", Measure(Invocations, field.Invoke), Measure(Invocations, () => gauge.level = 1.5f));
Row("property Power", Measure(Invocations, property.Invoke), Measure(Invocations, () => gauge.Power = 9));

if (gauge.total == 0 || gauge.level != 1.5f || gauge.Power != 9)
    throw new InvalidOperationException("the invocations did not reach the gauge");
return;

static ExtendedEvent.ObjectContainer Bound(SceneObject target, string entry, Action<ExtendedEvent.Member> fill)
{
    var listener = new ExtendedEvent.ObjectContainer(target);
    // One index serves both List and Members. FindIndex gives -1 when no entry matches, which the
    // next line turns into an error naming the entry.
    listener.Index = Array.FindIndex(listener.List, e => e.Text == entry);
    if (listener.Index < 2) throw new InvalidOperationException($"no entry '{entry}'");
    fill(listener.Members[listener.Index]);
    return listener;
}

void Row(string what, Result extended, Result direct)
{
    Console.WriteLine($"{what,-16} extended event {extended.Milliseconds,8:F2} ms ({extended.BestMilliseconds:F2}), {extended.BytesEach,5:N0} bytes each"
                      + $" | direct {direct.Milliseconds,7:F3} ms ({direct.BestMilliseconds:F3}), {direct.BytesEach,3:N0} bytes each"
                      + $" | ratio {extended.Milliseconds / direct.Milliseconds,7:N0}x   ({Invocations:N0} calls)");
}

// Runs the call in batches of count and returns the median and best batch times; the bytes are
// those of the last batch, shared over its calls.
Result Measure(int count, Action call)
{
    // The warm-up is one batch at most: 2,000 scans warm up with 2,000 calls, 100,000 invocations
    // with 20,000.
    for (var i = 0; i < Math.Min(count, 20_000); i++) call();   // warm-up, so the timed runs see optimised code
    var times = new double[runs];
    long bytes = 0;
    for (var r = 0; r < runs; r++)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Read before the Stopwatch is made, so that object is counted too; shared over count
        // calls it hardly shows.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) call();
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        times[r] = watch.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    // With 7 runs the sorted times give index 3 as the median and index 0 as the best.
    return new Result(times[runs / 2], times[0], count, (double)bytes / count);
}

/// <summary>
/// The two times are for a whole batch of Count calls, while BytesEach is already per call. 50 ms
/// for 2,000 scans gives 25 µs each.
/// </summary>
internal readonly record struct Result(double Milliseconds, double BestMilliseconds, int Count, double BytesEach)
{
    public double MicrosecondsEach => Milliseconds * 1000 / Count;
    public double BestMicrosecondsEach => BestMilliseconds * 1000 / Count;
}
