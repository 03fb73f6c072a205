using System.Diagnostics;
using System.Numerics;
using App;
using Engine;
using Engine.Assets;
using Engine.Media.Video;
using Engine.Platform;
using Engine.Raylib;
using Engine.Scenes;
using Engine.Ui;
using SRT;

namespace VideoBench;

/// <summary>What the pass over the song player scene gave (times in milliseconds unless named otherwise).</summary>
internal sealed record PlayerResult(
    long Presented, long LoopFrames, long DistinctFrames, long FrameCount, long LastFrameShown, long Dropped, string[] Repeats, long RepeatCount,
    double MaxOffset, double MeanOffset, double ClipSeconds, double WallSeconds,
    int Cues, int CuesMeasured, int LagMax, double LagMean, int[] LagHistogram, string[] LateCues,
    double Share, double ScreenShare, double RootPeak, double RootProportional,
    IReadOnlyCollection<(string Name, double PeakMegabytes, double PeakProportional)> Children, string Breakdown,
    double[] PlayingSeeks, double[] PausedSeeks, int PlayingExact, int PausedExact, string[] PausedEnds, string Timings);

/// <summary>
/// The platform as the app has it, with pointer events of the benchmark's own added after the
/// backend's each frame: a press and release on the bar go through the engine's pointer dispatch
/// to the bar's own handlers, as a finger's would.
/// </summary>
internal sealed class TappingPlatform(RaylibPlatform inner) : IPlatform, IInput
{
    private readonly Queue<InputEvent> _pending = new();

    public IGraphics Graphics => inner.Graphics;
    public IInput Input => this;
    public IImageDecoder Images => inner.Images;
    public IUrlOpener Urls => inner.Urls;
    public IAudio Audio => inner.Audio;
    public IWindow Window => inner.Window;
    public IVideoDecoder Video => inner.Video;

    public CursorShape Cursor { set => inner.Input.Cursor = value; }

    public void ReadEvents(List<InputEvent> into)
    {
        inner.Input.ReadEvents(into);
        while (_pending.TryDequeue(out var e)) into.Add(e);
    }

    /// <summary>A move there, a press and a release, all read by the next frame.</summary>
    public void Tap(Vector2 at)
    {
        _pending.Enqueue(InputEvent.Move(at));
        _pending.Enqueue(InputEvent.Down(at));
        _pending.Enqueue(InputEvent.Up(at));
    }
}

/// <summary>
/// The song player scene "Player" of the app, with the song bom-dia-sol chosen as "Menu 3" would
/// choose it (sing-along clip, its words and its thumbnail in the static slots), in a world set up
/// as the executable sets it up, frames paced as the app paces them. Over the whole song: frames
/// shown, dropped and held too long; how many presented frames each cue of the words comes after
/// its start; processor share of the runner's process tree (the runner and its ffmpeg children) and
/// peak memory. Then seeks as the bar makes them: a tap on the bar, playing and paused.
/// </summary>
internal static class Player
{
    private static readonly int[] Order = [0, 7, 14, 1, 8, 15, 2, 9, 16, 3, 10, 17, 4, 11, 18, 5, 12, 19, 6, 13];

    public static PlayerResult Run(RaylibPlatform raylib, string contentRoot, string songFolder, Servers servers, double from, double to)
    {
        var platform = new TappingPlatform(raylib);
        using var world = new World(platform, new WorldSettings
        {
            ContentRoot = contentRoot,
            Errors = TextWriter.Synchronized(Console.Error),
            ComponentAssemblies = [AppManifest.Assembly],
            Tags = AppManifest.Tags,
        });
        var window = raylib.Window;
        var first = true;
        void Frame()
        {
            world.RunFrame(first ? 0 : window.FrameDelta);
            first = false;
        }
        var clock = Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalMilliseconds;

        var song = Path.GetFileName(songFolder.TrimEnd('/'));
        var folder = $"Cenas/Menu 3/Songs/{song}";
        var words = world.Assets.Load<TextAsset>($"{folder}/{song}.srt", world.ComponentTypes);
        var cues = new SRTFile(words.Text).Subtitles.Where(c => c.StartTime is not null).ToList();
        void Choose()
        {
            VideoLoader.useKaraokeVersion = false;
            VideoLoader.currentLetsSingVideo = world.Assets.Load<VideoClip>($"{folder}/{song}.mp4", world.ComponentTypes);
            VideoLoader.currentKaraokeVideo = world.Assets.Load<VideoClip>($"{folder}/{song} Karaoke.mp4", world.ComponentTypes);
            VideoLoader.currentSubtitleAsset = words;
            VideoLoader.currentThumbnail = world.Assets.Load<Sprite>($"{folder}/{song}.png", world.ComponentTypes);
        }
        (VideoPlayer Player, VideoProgressBar Bar, SubtitleSync Sync) Open()
        {
            Choose();
            world.Scenes.Load("Player", LoadSceneMode.Single);
            var start = Now();
            while (true)
            {
                Frame();
                if (world.FindObjectOfType<SubtitleSync>() is { } sync && sync.videoPlayer is { IsPlaying: true, Frame: >= 0, Time: > 0 } p
                    && world.FindObjectOfType<VideoProgressBar>() is { } bar)
                    return (p, bar, sync);
                if (Now() - start > 20_000) throw new InvalidOperationException("the player scene did not start playing within 20 s");
            }
        }

        // The whole song. The runner's peak memory so far (the decoding passes) is forgotten first.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        File.WriteAllText("/proc/self/clear_refs", "5");
        var tree = new ProcessTree(Environment.ProcessId, servers.ScreenProcessId, servers.SoundProcessId);
        using var sampling = new CancellationTokenSource();
        var sampler = new Thread(() =>
        {
            while (!sampling.IsCancellationRequested)
            {
                tree.SamplePeaks();
                sampling.Token.WaitHandle.WaitOne(500);
            }
        }) { IsBackground = true, Name = "bench sampler" };
        sampler.Start();

        var (player, bar, subtitles) = Open();
        var label = subtitles.subtitleText!;
        var rate = player.FrameRate;
        var records = new List<(double Time, long Frame, string Text)>(6000);
        var offsets = new List<double>(6000);
        var droppedBefore = player.DroppedFrames;
        var started = Now();
        var presentedBefore = world.Stats.PresentedFrames;
        long loopFrames = 0;
        double? t0 = null, c0 = null, x0 = null, share = null, screenShare = null;
        Dictionary<string, double> parts0 = new(), parts = new();
        var ended = false;
        player.LoopPointReached += _ => ended = true;
        while (bar.Exists && !ended)
        {
            var presented = world.Stats.PresentedFrames;
            Frame();
            loopFrames++;
            if (world.Stats.PresentedFrames > presented && player.Exists && player.IsPlaying && player.Frame >= 0)
            {
                records.Add((player.Time, player.Frame, label.Text));
                offsets.Add((player.Time - player.Frame / (double)rate) * 1000);
            }
            var seconds = (Now() - started) / 1000;
            if (t0 is null && seconds >= from)
            {
                (t0, c0, x0) = (seconds, tree.ProcessorSeconds(), ProcessorSecondsOf(servers.ScreenProcessId));
                parts0 = tree.ProcessorSecondsByName();
            }
            else if (t0 is not null && share is null && seconds >= to)
            {
                share = (tree.ProcessorSeconds() - c0!.Value) / (seconds - t0.Value);
                screenShare = (ProcessorSecondsOf(servers.ScreenProcessId) - x0!.Value) / (seconds - t0.Value);
                foreach (var (name, value) in tree.ProcessorSecondsByName())
                    parts[name] = (value - parts0.GetValueOrDefault(name)) / (seconds - t0.Value);
            }
            if (seconds > player.Length + 30) throw new InvalidOperationException("the song did not reach its end in the player scene");
        }
        var wall = (Now() - started) / 1000;
        var timings = $"{world.Stats.PresentedFrames - presentedBefore} of {loopFrames} loop frames presented; means per frame over the pass so far: update {world.Stats.MeanUpdateMilliseconds:0.00} ms, draw {world.Stats.MeanDrawMilliseconds:0.00} ms, present {world.Stats.MeanPresentMilliseconds:0.00} ms";
        var clipSeconds = records.Count > 0 ? records[^1].Time - records[0].Time : 0;
        var dropped = player.DroppedFrames - droppedBefore;
        var frameCount = (long)player.FrameCount;
        var length = player.Length;
        sampling.Cancel();
        sampler.Join();
        tree.SamplePeaks();
        if (share is null) throw new InvalidOperationException($"the song ended before the steady window ({from} to {to} s) was over");

        // Frames held on screen past 1.5 frame durations, by the player's clock.
        var repeats = new List<string>();
        long repeatCount = 0;
        var firstShown = new List<(long Frame, double Time)>();
        foreach (var r in records)
            if (firstShown.Count == 0 || firstShown[^1].Frame != r.Frame) firstShown.Add((r.Frame, r.Time));
        for (var i = 0; i + 1 < firstShown.Count; i++)
        {
            var held = firstShown[i + 1].Time - firstShown[i].Time;
            if (held <= 1.5 / rate) continue;
            repeatCount++;
            if (repeats.Count < 12) repeats.Add($"frame {firstShown[i].Frame} held {held * 1000:0} ms (clock {firstShown[i].Time:0.000} s), next {firstShown[i + 1].Frame}");
        }
        var distinct = records.Select(r => r.Frame).Distinct().LongCount();

        // Subtitle lag, in presented frames: from the first past the cue's start to the first whose label shows it.
        var lags = new List<int>();
        var late = new List<string>();
        foreach (var cue in cues)
        {
            var start = ((TimeSpan)cue.StartTime!).TotalSeconds;
            var text = string.Join('\n', cue.Lines);
            var past = records.FindIndex(r => r.Time > start);
            if (past < 0) continue;
            var shows = records.FindIndex(past, r => r.Text == text);
            // A cue whose text the label already showed (the same line again) is found at once.
            if (shows < 0)
            {
                late.Add($"cue {cue.SequenceNumber} at {start:0.000} s never shown");
                continue;
            }
            lags.Add(shows - past);
            if (shows - past > 1) late.Add($"cue {cue.SequenceNumber} at {start:0.000} s: {shows - past} frames (player time {records[past].Time:0.0000} → {records[shows].Time:0.0000} s)");
        }
        var histogram = new int[Math.Max(1, lags.DefaultIfEmpty(0).Max() + 1)];
        foreach (var lag in lags) histogram[lag]++;

        // Seeks as the bar makes them: wait for "Menu 3" (which clears the slots), then open the player again.
        var menuWait = Now();
        while (world.FindObjectOfType<VideoLoader>() is null && Now() - menuWait < 20_000) Frame();
        for (var f = 0; f < 10; f++) Frame();
        (player, bar, subtitles) = Open();
        var playingSeeks = new double[Order.Length];
        var playingExact = 0;
        for (var i = 0; i < Order.Length; i++)
        {
            for (var f = 0; f < 15; f++) Frame();
            (playingSeeks[i], var exact) = Seek(world, platform, player, bar, i, Frame, Now);
            if (exact) playingExact++;
        }
        platform.Tap(Centre(subtitles.pauseToggle!.SceneObject.Rect!));
        for (var f = 0; f < 5; f++) Frame();
        if (player.IsPlaying) throw new InvalidOperationException("a tap on the pause button left the song playing");
        var pausedSeeks = new double[Order.Length];
        var pausedExact = 0;
        var pausedEnds = new List<string>();
        for (var i = 0; i < Order.Length; i++)
        {
            for (var f = 0; f < 5; f++) Frame();
            (pausedSeeks[i], var exact) = Seek(world, platform, player, bar, i, Frame, Now);
            if (exact) pausedExact++;
            var asked = bar.progress is not null ? Target(player, bar, i).Frame : -1;
            for (var f = 0; f < 5; f++) Frame();
            if (player.IsPlaying || player.Frame != asked) pausedEnds.Add($"to {asked}: {(player.IsPlaying ? "playing" : "paused")} on {player.Frame}");
        }

        var breakdown = string.Join(", ", parts.Where(p => p.Value >= 0.005).OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value * 100:0.0}%"));
        return new PlayerResult(records.Count, loopFrames, distinct, frameCount, records.Count > 0 ? records[^1].Frame : -1, dropped, repeats.ToArray(), repeatCount,
            offsets.Select(Math.Abs).DefaultIfEmpty(0).Max(), offsets.Select(Math.Abs).DefaultIfEmpty(0).Average(), clipSeconds, wall,
            cues.Count, lags.Count, lags.DefaultIfEmpty(0).Max(), lags.Count > 0 ? lags.Average() : 0, histogram, late.ToArray(),
            share.Value, screenShare!.Value, tree.RootPeakMegabytes, tree.RootPeakProportional, tree.Children, breakdown,
            playingSeeks, pausedSeeks, playingExact, pausedExact, pausedEnds.ToArray(), timings);
    }

    /// <summary>The surface point on the bar for the i-th target, and the frame the bar asks for when released there (its own arithmetic).</summary>
    private static (Vector2 At, long Frame) Target(VideoPlayer player, VideoProgressBar bar, int i)
    {
        var rect = bar.progress!.SceneObject.Rect!;
        var local = rect.LocalRect;
        var at = ToScreen(rect, new Vector2(local.X + (Order[i] + 0.5f) / Order.Length * local.Width, local.Y + local.Height / 2));
        rect.ScreenToLocal(at, out var back);
        var pct = Math.Clamp((back.X - local.X) / local.Width, 0f, 1f);
        return (at, (long)(pct * (float)player.FrameCount));
    }

    /// <summary>
    /// Milliseconds from the frame that reads the tap to the end of the first presented frame (its
    /// present included) showing the frame asked for, or, if that one is never shown, the first of
    /// the two after it; and whether it was the frame asked for.
    /// </summary>
    private static (double Milliseconds, bool Exact) Seek(World world, TappingPlatform platform, VideoPlayer player, VideoProgressBar bar, int i, Action frame, Func<double> now)
    {
        var (at, target) = Target(player, bar, i);
        platform.Tap(at);
        var start = now();
        while (true)
        {
            var presented = world.Stats.PresentedFrames;
            frame();
            if (world.Stats.PresentedFrames > presented && player.Frame >= target && player.Frame <= target + 2) return (now() - start, player.Frame == target);
            if (now() - start > 10_000) throw new InvalidOperationException($"a tap on the bar for frame {target} showed nothing near it within 10 s (shown: {player.Frame})");
        }
    }

    private static Vector2 Centre(UiRect rect) => ToScreen(rect, new Vector2(rect.LocalRect.X + rect.LocalRect.Width / 2, rect.LocalRect.Y + rect.LocalRect.Height / 2));

    private static Vector2 ToScreen(UiRect rect, Vector2 local)
    {
        var m = rect.LocalToWorld;
        return Vector2.Transform(local, new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42));
    }

    private static double ProcessorSecondsOf(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }
}
