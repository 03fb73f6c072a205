/*
 * Runs one benchmark from top to bottom in a single process and prints its tables to standard
 * output, while progress goes to standard error. The private screen and sound server come up
 * first, because the Raylib window opened later must land on them. Decoding, memory, scene and
 * seek measurements fill the lists and the two nullable results while that window is open; the app
 * and mpv start as separate processes only after it has closed. With `--song-cost` control passes
 * to `SongCost` instead, and with `--decoding-only` the run ends after the first tables. The local
 * functions at the end turn the collected runs into medians, ranges and verdicts.
 */
using System.Globalization;
using Engine.Media.Video;
using Engine.Raylib;
using VideoBench;

// Video playback on a screen and a sound server of the benchmark's own, all on one clip, in one run:
// decoding + upload speed beside ffmpeg's; the app's real-time playback cost beside mpv's; the
// clock against the frame on screen over the whole song, dropped frames and the start delays;
// seek latency, playing and paused; and the app's song player scene over the whole song (frame
// pacing, subtitle lag, processor and memory, taps on its bar). Prints markdown tables with the ratios.
// Usage: Video.Bench --app Playwheel.dll --clip FILE [--rounds 3] [--from 5] [--to 25] [--song-cost] [--decoding-only]

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// Must stand before the first `Parse` below: under a culture with a decimal comma, `--from 5.5`
// would be read as 55 and the tables would print commas.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// A missing path throws here, before any server has been started. The path is made absolute
// because it is also handed to a child process and gives the content folder.
var app = Path.GetFullPath(Arg("--app") ?? throw new ArgumentException("--app PATH/Playwheel.dll is needed"));
var clip = Path.GetFullPath(Arg("--clip") ?? throw new ArgumentException("--clip FILE is needed"));
// Has to be at least 1: the tables read `ffmpegRuns[0]`, and a median needs a value.
var rounds = int.Parse(Arg("--rounds") ?? "3");
// `from` and `to` are seconds and bound the window in which processor time is measured; `to` must
// be the larger, since shares are divided by the window's length.
var from = double.Parse(Arg("--from") ?? "5");
var to = double.Parse(Arg("--to") ?? "25");
var content = Path.GetDirectoryName(app)!;
var decodingOnly = args.Contains("--decoding-only");

// Lives until the program returns, so the early returns below stop the servers too. It is declared
// before the window's block, which therefore closes while its screen is still up.
using var servers = new Servers();
// Needed before `RaylibPlatform` is created: a window opened earlier would look for the display
// this process was started with.
servers.ApplyToThisProcess();
var info = new FfmpegDecoder().Probe(clip);
Console.WriteLine($"Video benchmark on Xvfb {servers.Display} (1600x900x24, software OpenGL) with a private PulseAudio (null sink); " +
                  $".NET {Environment.Version}, {Environment.ProcessorCount} logical cores");
Console.WriteLine($"Clip: {Path.GetFileName(clip)}, {info.Width}x{info.Height}, {info.FrameRate:0.###} fps, {info.FrameCount} frames, {info.Length:0.0} s, {info.AudioTrackCount} sound track(s)");
Console.WriteLine();
// A song playing in the app against ffplay and mpv, and nothing else.
if (args.Contains("--song-cost")) return SongCost.Run(app, clip, info.FrameRate, servers, rounds, from, to);

// 1. Decoding speed. ffmpeg on its own decodes with as many threads as the decoder gives its ffmpeg
// (like for like); one untimed run first, so that every timed run reads the file from the page cache.
Throughput.LearnThreads(clip, info);
Throughput.Ffmpeg(clip);
// Each round adds one pair to each of these lists. Keeping the pairs, and not a running total, is
// what allows a median and a range afterwards.
var ffmpegRuns = new List<(long Frames, double Seconds)>();
var ffmpegRealTimes = new List<(long Frames, double Seconds)>();
var likeOursRuns = new List<(long Frames, double Seconds)>();
var uploadRuns = new List<(long Frames, double Seconds)>();
var decodeRuns = new List<(long Frames, double Seconds)>();
// Milliseconds for 20 starts, one in the middle of each twentieth of the clip, in a jumping order:
// `i * 7 % 20` gives 0, 7, 14, 1 and so on, and meets each slot once because 7 and 20 share no
// factor. For 1000 frames the first targets are 25, 375, 725 and 75.
var firstFrames = new List<double>();
var memoryRuns = new List<DecoderMemory>();
// This and `player` stay null under `--decoding-only`, and the printing below decides by that
// which rows and tables to leave out.
PlaybackResult? playback = null;
PlayerResult? player = null;
using (var platform = new RaylibPlatform(new WindowOptions { Title = "Video benchmark" }))
{
    // One texture of the clip's size serves all upload rounds, so creating it is not part of any
    // timed run. It is released before the scenes play.
    using (var texture = platform.Graphics.CreateVideoTexture(info.Width, info.Height))
    {
        // The kinds of run take turns within a round, so a machine that slows down over time
        // weighs on all of them and not just on the last kind.
        for (var round = 0; round < rounds; round++)
        {
            ffmpegRuns.Add(Throughput.Ffmpeg(clip));
            // `LastRealTime` is static state belonging to the run just made, so it is read before
            // another run can replace it.
            ffmpegRealTimes.Add((ffmpegRuns[^1].Frames, Throughput.LastRealTime));
            uploadRuns.Add(Throughput.Ours(clip, info, texture));
            likeOursRuns.Add(Throughput.FfmpegAsOurs(clip));
            // With null for the texture nothing is uploaded; the gap between this and the run with
            // a texture is the price of the upload.
            decodeRuns.Add(Throughput.Ours(clip, info, null));
            Console.Error.WriteLine($"  decoding round {round + 1} of {rounds}: ffmpeg {Fps(ffmpegRuns[^1]):0} fps (as ours decodes: {Fps(likeOursRuns[^1]):0}), ours {Fps(uploadRuns[^1]):0} fps with upload, {Fps(decodeRuns[^1]):0} fps without");
        }
    }
    // The decoder's children in memory, read at the pace of playback: its one ffmpeg, then the two it replaced.
    for (var round = 0; round < rounds; round++)
    {
        // The 10 seconds are written out again in the heading of the memory table; change both
        // together.
        memoryRuns.Add(Decoders.Memory(clip, info, seconds: 10));
        Console.Error.WriteLine($"  memory round {round + 1} of {rounds}: one ffmpeg {memoryRuns[^1].OnePeak:0} MB, the two before {memoryRuns[^1].PicturePeak:0} + {memoryRuns[^1].SoundPeak:0} MB");
    }
    // The floor of a seek: a new decoding to its first frame, with no player around it.
    for (var i = 0; i < 20; i++) firstFrames.Add(Throughput.FirstFrame(clip, info, (long)((i * 7 % 20 + 0.5) * info.FrameCount / 20)));
    if (!decodingOnly)
    {
        // 3 and 4. The song in the scene, then seeks.
        Console.Error.WriteLine($"  playing the whole song in the scene ({info.Length:0} s), then 40 seeks");
        playback = Playback.Run(platform, content);
        // 5. The song player scene of the app, with this song chosen.
        Console.Error.WriteLine($"  the song in the player scene ({info.Length:0} s), then 40 taps on its bar");
        player = Player.Run(platform, content, Path.GetFileNameWithoutExtension(clip), servers, from, to);
    }
}

// The median of the rounds' speeds, so one disturbed round hardly counts: 300, 310 and 200 frames
// a second give 300. The ratios in this table are taken against it.
var ffmpegFps = Median(ffmpegRuns.Select(Fps));
var uploadRatio = Median(uploadRuns.Select(Fps)) / ffmpegFps;
var likeOursFps = Median(likeOursRuns.Select(Fps));
Console.WriteLine("Decoding speed over the whole clip, frames a second (median of " + rounds + " rounds; range in brackets)");
Console.WriteLine();
Console.WriteLine("| what | frames | frames/s | ratio to ffmpeg | goal |");
Console.WriteLine("|---|---:|---:|---:|---|");
// The frame count comes from the first round. A null `DecoderThreads` means no thread count was
// learned, and the row then says that ffmpeg chose its own.
Console.WriteLine($"| ffmpeg {FfmpegVersion()} `-benchmark -threads {Throughput.DecoderThreads?.ToString() ?? "(its own: one a core)"} -pix_fmt rgba -f null` (as many threads as ours), process start to end as ours is timed | {ffmpegRuns[0].Frames} | {ffmpegFps:0} ({Range(ffmpegRuns)}) | 1 | – |");
// The verdict uses the unrounded ratio, so 0.798 prints as 0.80 and still counts as missed.
Console.WriteLine($"| ours: decode + upload to a video texture | {uploadRuns[0].Frames} | {Median(uploadRuns.Select(Fps)):0} ({Range(uploadRuns)}) | {uploadRatio:0.00} | ≥ 0.8: {Verdict(uploadRatio >= 0.8)} |");
// Leaving out process start and probing makes ffmpeg look faster, so the ratio in brackets is the
// stricter comparison for the decoder.
Console.WriteLine($"| context: the same ffmpeg runs by their own rtime (from after opening the input: no process start, no probe) | {ffmpegRuns[0].Frames} | {Median(ffmpegRealTimes.Select(Fps)):0} ({Range(ffmpegRealTimes)}) | {Median(ffmpegRealTimes.Select(Fps)) / ffmpegFps:0.00} (ours + upload against it: {Median(uploadRuns.Select(Fps)) / Median(ffmpegRealTimes.Select(Fps)):0.00}) | – |");
Console.WriteLine($"| ours: decode only (take and hand back) | {decodeRuns[0].Frames} | {Median(decodeRuns.Select(Fps)):0} ({Range(decodeRuns)}) | {Median(decodeRuns.Select(Fps)) / ffmpegFps:0.00} | – |");
Console.WriteLine($"| context: ffmpeg decoding as ours has it done ({Throughput.DecoderThreads} threads, yuv420p, the sound at 48 kHz) to null | {likeOursRuns[0].Frames} | {likeOursFps:0} ({Range(likeOursRuns)}) | {likeOursFps / ffmpegFps:0.00} (ours + upload against it: {Median(uploadRuns.Select(Fps)) / likeOursFps:0.00}) | – |");
Console.WriteLine();

var onePeak = Median(memoryRuns.Select(m => m.OnePeak));
var twoPeak = Median(memoryRuns.Select(m => m.TwoPeak));
var oneProportional = Median(memoryRuns.Select(m => m.OneProportional));
var twoProportional = Median(memoryRuns.Select(m => m.TwoProportional));
Console.WriteLine($"The decoder's ffmpeg children, the clip read for 10 s at its own pace from its start (median of {rounds} rounds)");
Console.WriteLine();
Console.WriteLine("| measure | ours | before (a picture's ffmpeg and a sound's) | ratio | goal |");
Console.WriteLine("|---|---:|---:|---:|---|");
// The medians in brackets are taken separately and need not add up to the one before them: rounds
// of 100 + 60, 120 + 40 and 110 + 40 have a median sum of 160, but medians of 110 and 40.
Console.WriteLine($"| peak resident (VmHWM), summed | {onePeak:0} MB | {twoPeak:0} MB ({Median(memoryRuns.Select(m => m.PicturePeak)):0} + {Median(memoryRuns.Select(m => m.SoundPeak)):0}) | {onePeak / twoPeak:0.00} | below 1: {Verdict(onePeak < twoPeak)} |");
// A proportional set divides each shared page among the processes that map it, so adding processes
// up does not count ffmpeg's shared libraries twice, as the resident sum above does.
Console.WriteLine($"| highest proportional set size (PSS), summed | {oneProportional:0} MB | {twoProportional:0} MB ({Median(memoryRuns.Select(m => m.PictureProportional)):0} + {Median(memoryRuns.Select(m => m.SoundProportional)):0}) | {oneProportional / twoProportional:0.00} | – |");
// These rows continue the memory table, so nothing else may be printed between them and it.
if (playback is not null)
{
    // With no samples, `Max` would throw; the 0 put in its place fails the test for exactly 1, so
    // nothing seen reads as missed.
    var whilePlaying = playback.FfmpegWhilePlaying.DefaultIfEmpty(0).Max();
    var perSeek = playback.FfmpegPerSeek.DefaultIfEmpty(0).Max();
    // Dividing by 2.0 and not 2 keeps the fraction: one process gives 0.50, where whole numbers
    // would give 0.00.
    Console.WriteLine($"| ffmpeg processes running while a video plays (most seen, sampled every second of the song) | {whilePlaying} | 2 | {whilePlaying / 2.0:0.00} | 1: {Verdict(whilePlaying == 1)} |");
    // Both tests are needed. Counts of 1, 0, 1 have a maximum of 1 but fail `All`; an empty list
    // passes `All` but fails the maximum.
    Console.WriteLine($"| ffmpeg processes a seek starts (most of {playback.FfmpegPerSeek.Length} seeks, playing and paused) | {perSeek} | 2 | {perSeek / 2.0:0.00} | 1: {Verdict(perSeek == 1 && playback.FfmpegPerSeek.All(n => n == 1))} |");
}
Console.WriteLine();
// Both results are set in the same branch, but testing both lets the compiler treat each as
// present from here on.
if (playback is null || player is null)
{
    Console.WriteLine("Goals: decoding + upload at least 0.8 of ffmpeg's speed: " + Verdict(uploadRatio >= 0.8) + "; the decoder's children below the two before: " + Verdict(onePeak < twoPeak));
    // The exit code says only that the run finished. A missed goal shows in the printed text, here
    // and at the end of a full run.
    return 0;
}

// 2. Real-time cost: the app, then mpv, each over the same window of its run.
var end = to + 5;
Console.Error.WriteLine($"  the app, mpv and mpv through OpenGL, {end:0} s each");
// The programs run one after another, so they do not compete for the processor. The app gets its
// own quitting time, 5 s past the window (30 s by default), and so is not stopped from outside;
// mpv has no such option here and is stopped at `end`.
var ours = Costs.Measure("Playwheel", servers, "dotnet",
    [app, "--scene", "Video de Teste", "--log", "--quit-at", end.ToString(CultureInfo.InvariantCulture)], from, to, end, stopAtEnd: false);
// `--no-config` keeps the machine's own mpv settings out of the comparison, and `--ao=pulse` sends
// its sound to the private server.
var mpv = Costs.Measure("mpv", servers, "mpv",
    ["--vo=x11", "--ao=pulse", "--geometry=1334x750", "--no-config", "--really-quiet", clip], from, to, end, stopAtEnd: true);
// Not the peer, for context: mpv drawing through OpenGL as the app does, on the same software renderer.
CostResult? mpvGl = null;
// Only this context row may fail without ending the benchmark: `mpvGl` then stays null and the
// tables skip it. The two runs above stand outside the `try` because the ratios cannot do without
// them.
try
{
    mpvGl = Costs.Measure("mpv --vo=gpu (context)", servers, "mpv",
        ["--vo=gpu", "--gpu-context=x11egl", "--ao=pulse", "--geometry=1334x750", "--no-config", "--really-quiet", clip], from, to, end, stopAtEnd: true);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"  (the context row is left out: {e.Message})");
}

Console.WriteLine($"Real-time playback, 1334x750 window: processor over {from:0} to {to:0} s after the start as a share of one core (children included), peak resident memory");
Console.WriteLine();
Console.WriteLine("| program | processor | X server | peak resident, program | children's peaks | total | total proportional (PSS) |");
Console.WriteLine("|---|---:|---:|---:|---|---:|---:|");
// `OfType` also drops a null entry, so a missing context run needs no test inside the loop.
foreach (var run in new[] { ours, mpv, mpvGl }.OfType<CostResult>())
{
    var children = run.Children.Count == 0 ? "none" : string.Join(", ", run.Children.OrderByDescending(c => c.PeakMegabytes).Select(c => $"{c.Name} {c.PeakMegabytes:0} MB ({c.PeakProportional:0} PSS)"));
    // `Share` is a fraction of one core, so a program busy on several cores can show more than
    // 100%.
    Console.WriteLine($"| {run.Program} | {run.Share * 100:0.0}% | {run.ScreenShare * 100:0.0}% | {run.RootPeak:0} MB | {children} | {run.RootPeak + run.ChildrenPeak:0} MB | {run.RootProportional + run.ChildrenProportional:0} MB |");
}
// Below 1 means the app is the cheaper one. The cell for the children's list stays empty, as it
// holds names and not a number.
Console.WriteLine($"| ratio ours/mpv | {ours.Share / mpv.Share:0.00} | {ours.ScreenShare / mpv.ScreenShare:0.00} | {ours.RootPeak / mpv.RootPeak:0.00} | | {(ours.RootPeak + ours.ChildrenPeak) / (mpv.RootPeak + mpv.ChildrenPeak):0.00} | {(ours.RootProportional + ours.ChildrenProportional) / (mpv.RootProportional + mpv.ChildrenProportional):0.00} |");
if (mpvGl is not null) Console.WriteLine($"| (context) ours/mpv --vo=gpu | {ours.Share / mpvGl.Share:0.00} | {ours.ScreenShare / mpvGl.ScreenShare:0.00} | {ours.RootPeak / mpvGl.RootPeak:0.00} | | | |");
Console.WriteLine();
foreach (var run in new[] { ours, mpv, mpvGl }.OfType<CostResult>()) Console.WriteLine($"Where {run.Program}'s processor went (share of one core): {run.Breakdown}");
if (ours.Note is not null) Console.WriteLine($"The app's own account of its run: {ours.Note}");
Console.WriteLine();

// Ascending order is what `Percentile` relies on, and it makes `abs[^1]` the largest. Offsets of
// -12, 3 and 8 become 3, 8, 12 with a mean of 7.7; averaged with their signs they would nearly
// cancel out.
var abs = playback.Offsets.Select(Math.Abs).Order().ToArray();
Console.WriteLine($"A/V sync over the whole song in the scene: clock − start of the frame on screen, every frame ({playback.Offsets.Length} frames over {playback.WallSeconds:0.00} s of wall time for {playback.ClipSeconds:0.00} s of clip)");
Console.WriteLine();
Console.WriteLine("| measure | value |");
Console.WriteLine("|---|---:|");
Console.WriteLine($"| mean |offset| | {abs.Average():0.0} ms |");
Console.WriteLine($"| p99 |offset| | {Percentile(abs, 0.99):0.0} ms |");
Console.WriteLine($"| max |offset| | {abs[^1]:0.0} ms |");
// A positive offset means the clock has passed the frame's start, a negative one that the picture
// is early. At 25 frames a second, a frame shown exactly in its turn can read anything from 0 to
// 40 ms.
Console.WriteLine($"| signed offset, min to max | {playback.Offsets.Min():0.0} to {playback.Offsets.Max():0.0} ms |");
Console.WriteLine($"| frames dropped | {playback.Dropped} |");
Console.WriteLine($"| distinct frames shown | {playback.DistinctFrames} of {playback.FrameCount} |");
Console.WriteLine($"| Play → first frame | {playback.PlayToFirstFrame:0} ms |");
Console.WriteLine($"| first frame → clock moving (sound device start) | {playback.FirstFrameToClock:0} ms |");
// The leading line break ends the table; without the blank line Markdown would take this text for
// another row.
if (playback.Drops.Length > 0) Console.WriteLine($"\nDrops: {string.Join("; ", playback.Drops)}");
Console.WriteLine();
Console.WriteLine($"Seeks to {playback.PlayingSeeks.Length} frames spread over the clip: request → first presented frame showing it");
Console.WriteLine();
Console.WriteLine("| state | median | worst |");
Console.WriteLine("|---|---:|---:|");
Console.WriteLine($"| playing (`Frame = N`) | {Median(playback.PlayingSeeks):0} ms | {playback.PlayingSeeks.Max():0} ms |");
Console.WriteLine($"| paused, `StepForward` every frame | {Median(playback.PausedSeeks):0} ms | {playback.PausedSeeks.Max():0} ms |");
Console.WriteLine($"| of both, the `Frame = N` call itself (main thread held) | {Median(playback.SeekCalls):0} ms | {playback.SeekCalls.Max():0} ms |");
// No player is involved here, so what the rows above take beyond this is spent in the player and
// in presenting.
Console.WriteLine($"| the decoder alone: a new decoding at N to its first frame taken | {Median(firstFrames):0} ms | {firstFrames.Max():0} ms |");
Console.WriteLine();

Console.WriteLine($"The song player scene \"Player\" (the app's behaviours, {Path.GetFileNameWithoutExtension(clip)} chosen), whole song: " +
                  $"{player.LoopFrames} loop frames, {player.Presented} presented, over {player.WallSeconds:0.00} s of wall time for {player.ClipSeconds:0.00} s of clip");
Console.WriteLine();
Console.WriteLine("| measure | value | goal |");
Console.WriteLine("|---|---:|---|");
Console.WriteLine($"| distinct frames shown | {player.DistinctFrames} of {player.FrameCount} (last shown: {player.LastFrameShown}) | – |");
Console.WriteLine($"| frames dropped (`DroppedFrames`) | {player.Dropped} | 0: {Verdict(player.Dropped == 0)} |");
Console.WriteLine($"| frames held over 1.5 frame durations (player's clock) | {player.RepeatCount} | – |");
Console.WriteLine($"| max / mean absolute offset (clock − start of the frame on screen) | {player.MaxOffset:0.0} / {player.MeanOffset:0.0} ms | – |");
Console.WriteLine($"| subtitle lag, presented frames from the start to the label (max / mean over {player.CuesMeasured} of {player.Cues} cues) | {player.LagMax} / {player.LagMean:0.00} | max ≤ 1: {Verdict(player.LagMax <= 1)} |");
// The position is the lag: 9, 3, 1 would mean nine cues on time, three a frame late and one two
// frames late.
Console.WriteLine($"| cues by lag (0, 1, 2, ... frames) | {string.Join(", ", player.LagHistogram)} | – |");
// The windows start differently: the player's seconds count from the song's start, those of the
// app and mpv from the start of their run.
Console.WriteLine($"| processor, runner + its ffmpeg children ({from:0} to {to:0} s of the song), share of one core | {player.Share * 100:0.0}% (the app on \"Video de Teste\": {ours.Share * 100:0.0}%, mpv {mpv.Share * 100:0.0}%; ratio to mpv {player.Share / mpv.Share:0.00}) | below mpv's: {Verdict(player.Share < mpv.Share)} |");
Console.WriteLine($"| X server over the same window | {player.ScreenShare * 100:0.0}% | – |");
var playerChildren = string.Join(", ", player.Children.OrderByDescending(c => c.PeakMegabytes).Select(c => $"{c.Name} {c.PeakMegabytes:0} MB ({c.PeakProportional:0} PSS)"));
Console.WriteLine($"| peak resident, runner (from the song's start) | {player.RootPeak:0} MB (app on \"Video de Teste\": {ours.RootPeak:0} MB, mpv {mpv.RootPeak:0} MB) | – |");
// Each peak is a process's own highest, and they need not fall at the same moment, so the sum can
// exceed what the tree held at once.
Console.WriteLine($"| peak resident with the children | {player.RootPeak + player.Children.Sum(c => c.PeakMegabytes):0} MB ({playerChildren}; ratio to mpv {(player.RootPeak + player.Children.Sum(c => c.PeakMegabytes)) / (mpv.RootPeak + mpv.ChildrenPeak):0.00}) | under 250 MB: {Verdict(player.RootPeak + player.Children.Sum(c => c.PeakMegabytes) < 250)} |");
Console.WriteLine($"| the same, proportional (PSS) | {player.RootProportional + player.Children.Sum(c => c.PeakProportional):0} MB (mpv {mpv.RootProportional + mpv.ChildrenProportional:0} MB) | – |");
// Only the median decides the goal; the worst tap is shown but not judged.
Console.WriteLine($"| tap on the bar → first presented frame showing it, playing (median / worst; {player.PlayingExact} of {player.PlayingSeeks.Length} exactly the frame asked for) | {Median(player.PlayingSeeks):0} / {player.PlayingSeeks.Max():0} ms | median ≤ 350 ms: {Verdict(Median(player.PlayingSeeks) <= 350)} |");
Console.WriteLine($"| the same, paused ({player.PausedExact} of {player.PausedSeeks.Length} exact) | {Median(player.PausedSeeks):0} / {player.PausedSeeks.Max():0} ms | median ≤ 350 ms: {Verdict(Median(player.PausedSeeks) <= 350)} |");
Console.WriteLine();
Console.WriteLine($"The player pass's frames: {player.Timings}");
Console.WriteLine($"Where the player pass's processor went (share of one core): {player.Breakdown}");
// This list may be shorter than `RepeatCount` in the table, hence "first" in the text.
if (player.Repeats.Length > 0) Console.WriteLine($"Frames held long (first {player.Repeats.Length}): {string.Join("; ", player.Repeats)}");
if (player.LateCues.Length > 0) Console.WriteLine($"Cues later than one frame: {string.Join("; ", player.LateCues)}");
if (player.PausedEnds.Length > 0) Console.WriteLine($"Paused taps that did not end paused on the frame asked for: {string.Join("; ", player.PausedEnds)}");
Console.WriteLine();
// The sync goal is tested on the largest offset, so a single frame beyond 40 ms misses it. The
// player scene's goals are judged only in its own table.
Console.WriteLine("Goals: decoding + upload at least 0.8 of ffmpeg's speed: " + Verdict(uploadRatio >= 0.8) +
                  "; one ffmpeg a playing video and a seek: " + Verdict(playback.FfmpegWhilePlaying.DefaultIfEmpty(0).Max() == 1 && playback.FfmpegPerSeek.All(n => n == 1)) +
                  "; the decoder's children below the two before: " + Verdict(onePeak < twoPeak) +
                  "; processor below mpv's: " + Verdict(ours.Share < mpv.Share) +
                  "; peak resident under 250 MB: the app alone " + Verdict(ours.RootPeak < 250) + ", with its ffmpeg children " + Verdict(ours.RootPeak + ours.ChildrenPeak < 250) +
                  "; |offset| within 40 ms: " + Verdict(abs[^1] <= 40) +
                  "; no dropped frame: " + Verdict(playback.Dropped == 0));
return 0;

static double Fps((long Frames, double Seconds) run) => run.Frames / run.Seconds;

static string Range(List<(long Frames, double Seconds)> runs) => $"{runs.Min(Fps):0} to {runs.Max(Fps):0}";

// A ratio that came out as NaN compares false and so reads as missed.
static string Verdict(bool met) => met ? "met" : "MISSED";

// Sorts a copy, so callers may pass values in any order. With an even count the interpolation
// gives the mean of the middle two.
static double Median(IEnumerable<double> values) => Percentile(values.Order().ToArray(), 0.5);

// Interpolates between neighbours of an ascending, non-empty array. For 10, 20, 40, 80 and p =
// 0.5, `at` is 1.5, halfway from 20 to 40, which gives 30; p = 0.99 gives 2.97 and so 78.8.
static double Percentile(double[] sorted, double p)
{
    var at = p * (sorted.Length - 1);
    var low = (int)Math.Floor(at);
    // At p = 1, or with a single value, `low` is already the last index, and `low + 1` would run
    // past the end.
    var high = Math.Min(low + 1, sorted.Length - 1);
    return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
}

static string FfmpegVersion()
{
    var start = new System.Diagnostics.ProcessStartInfo("ffmpeg", "-hide_banner -version") { RedirectStandardOutput = true, UseShellExecute = false };
    using var ffmpeg = System.Diagnostics.Process.Start(start)!;
    var first = ffmpeg.StandardOutput.ReadLine() ?? "";
    ffmpeg.WaitForExit();
    var parts = first.Split(' ');
    // The first line reads "ffmpeg version X ...", so the third word is the version; a shorter
    // line gives an empty text and not an exception.
    return parts.Length > 2 ? parts[2] : "";
}

// Takes the argument after the first occurrence of the name, whatever it looks like. A name that
// is absent or comes last gives null, which callers turn into a default or an exception.
string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
