using System.Diagnostics;
using System.Globalization;
using App;

// Lists a songs folder of COUNT songs (video, words, karaoke video and poster each, COUNT * 4 files)
// RUNS times after a warm-up, and prints the median and the best listing.
// Usage: FamilySongs.Bench FOLDER RUNS
var folder = args[0];
var runs = int.Parse(args[1], CultureInfo.InvariantCulture);
var reader = new FamilySongs(folder);
var songs = reader.List(Console.Error).Count;
var times = new List<double>();
for (var i = 0; i < runs; i++)
{
    var start = Stopwatch.GetTimestamp();
    var listed = reader.List(Console.Error);
    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    if (listed.Count != songs) throw new InvalidOperationException("the listing changed between runs");
}
times.Sort();
Console.WriteLine(FormattableString.Invariant($"{songs} {times[times.Count / 2]:0.00} {times[0]:0.00}"));
