using System.Diagnostics;
using Engine;
using Engine.Media.Video;
using Engine.Raylib;
using Engine.Scenes;

namespace VideoBench;

/// <summary>What one pass over the whole song and the seeks after it gave (times in milliseconds).</summary>
internal sealed record PlaybackResult(
    double PlayToFirstFrame, double FirstFrameToClock, double[] Offsets, long Dropped, long DistinctFrames, long FrameCount,
    double ClipSeconds, double WallSeconds, long LoopFrames, string[] Drops, double[] PlayingSeeks, double[] PausedSeeks, double[] SeekCalls,
    int[] FfmpegWhilePlaying, int[] FfmpegPerSeek);

/// <summary>
/// The scene "Video de Teste" in a world on the desktop backend, its frames paced as the app paces
/// them, the clock following the private sound server. Measures: Play to the first frame; the
/// first frame to the clock moving (the sound device's start); over the whole song, for every
/// frame, the clock against the start of the frame on screen (<c>Time − Frame / FrameRate</c>) and
/// the frames dropped; then seeks to 20 frames spread over the clip while playing, and while paused
/// with <c>StepForward</c> every frame, from the request to the first frame presented showing it, and how long the request itself held the main thread.
/// Counts the ffmpeg processes: those running while the song plays (once a second, on a thread of
/// its own), and those each seek started.
/// </summary>
internal static class Playback
{
    private static readonly long[] Order = [0, 7, 14, 1, 8, 15, 2, 9, 16, 3, 10, 17, 4, 11, 18, 5, 12, 19, 6, 13];

    public static PlaybackResult Run(RaylibPlatform platform, string contentRoot)
    {
        using var world = new World(platform, new WorldSettings
        {
            ContentRoot = contentRoot,
            Errors = TextWriter.Synchronized(Console.Error),
        });
        var window = platform.Window;
        var first = true;
        void Frame()
        {
            // As the app's loop: the first frame's delta is 0, then the window's own pacing.
            world.RunFrame(first ? 0 : window.FrameDelta);
            first = false;
        }
        var clock = Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalMilliseconds;

        world.Scenes.Load("Video de Teste", LoadSceneMode.Single);
        VideoPlayer? found = null;
        while ((found = world.FindObjectOfType<VideoPlayer>()) is not { IsPrepared: true })
        {
            Frame();
            if (Now() > 20_000) throw new InvalidOperationException("the video scene's player was not prepared within 20 s");
        }
        var player = found;
        var looped = false;
        player.LoopPointReached += _ => looped = true;

        // The scene's own start ran ffprobe and the first ffmpeg; the one timed is a second Play, as a menu's would be.
        player.Stop();
        for (var i = 0; i < 10; i++) Frame();
        var requested = Now();
        player.Play();
        while (player.Frame < 0) Frame();
        var firstFrame = Now();
        while (player.Time <= 0) Frame();
        var clockMoving = Now();

        var running = new List<int>();
        using var counting = new CancellationTokenSource();
        var counter = new Thread(() =>
        {
            while (!counting.Token.WaitHandle.WaitOne(1000)) lock (running) running.Add(Decoders.LiveFfmpegChildren().Count);
        }) { IsBackground = true, Name = "bench ffmpeg count" };
        counter.Start();
        var offsets = new List<double>(6000);
        var shown = new HashSet<long>();
        var droppedBefore = player.DroppedFrames;
        long loopFrames = 0;
        var drops = new List<string>();
        while (!looped)
        {
            offsets.Add((player.Time - player.Frame / (double)player.FrameRate) * 1000);
            shown.Add(player.Frame);
            var (before, time) = (player.DroppedFrames, player.Time);
            Frame();
            loopFrames++;
            if (player.DroppedFrames > before && !looped)
                drops.Add($"{player.DroppedFrames - before} before frame {player.Frame} (clock {time:0.000} → {player.Time:0.000} s, loop frame {window.FrameDelta * 1000:0.0} ms)");
            if (Now() - clockMoving > (player.Length + 30) * 1000) throw new InvalidOperationException("the song did not reach its end");
        }
        var wall = (Now() - clockMoving) / 1000;
        var dropped = player.DroppedFrames - droppedBefore;
        counting.Cancel();
        counter.Join();
        var started = new List<int>();

        var calls = new List<double>();
        var playing = new double[Order.Length];
        for (var i = 0; i < Order.Length; i++)
        {
            for (var f = 0; f < 15; f++) Frame();
            var before = Decoders.LiveFfmpegChildren();
            playing[i] = Seek(player, Target(player, i), Frame, Now, step: false, calls);
            started.Add(Decoders.LiveFfmpegChildren().Except(before).Count());
        }
        player.Pause();
        for (var f = 0; f < 5; f++) Frame();
        var paused = new double[Order.Length];
        for (var i = 0; i < Order.Length; i++)
        {
            for (var f = 0; f < 5; f++)
            {
                player.StepForward();
                Frame();
            }
            var before = Decoders.LiveFfmpegChildren();
            paused[i] = Seek(player, Target(player, i), Frame, Now, step: true, calls);
            started.Add(Decoders.LiveFfmpegChildren().Except(before).Count());
        }

        return new PlaybackResult(firstFrame - requested, clockMoving - firstFrame, offsets.ToArray(), dropped, shown.Count,
            (long)player.FrameCount, player.Length, wall, loopFrames, drops.ToArray(), playing, paused, calls.ToArray(), running.ToArray(), started.ToArray());
    }

    private static long Target(VideoPlayer player, int i) => (long)((Order[i] + 0.5) * player.FrameCount / Order.Length);

    /// <summary>Milliseconds from setting the frame to the end of the first frame (its present included) that shows it.</summary>
    private static double Seek(VideoPlayer player, long target, Action frame, Func<double> now, bool step, List<double> calls)
    {
        var start = now();
        player.Frame = target;
        calls.Add(now() - start);
        while (player.Frame != target)
        {
            if (step) player.StepForward();
            frame();
            if (now() - start > 10_000) throw new InvalidOperationException($"a seek to frame {target} showed nothing within 10 s (shown: {player.Frame})");
        }
        return now() - start;
    }
}
