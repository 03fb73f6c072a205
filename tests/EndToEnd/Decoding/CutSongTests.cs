using System.Diagnostics;
using System.Globalization;
using Engine.Headless;
using Engine.Media.Video;

namespace EndToEnd.Decoding;

/// <summary>
/// A committed song cut to half its bytes, as a copy that stopped short would be: its metadata still
/// gives the whole length, its picture ends about half-way. Played by the video player on the real
/// decoder (headless, without a sound device, so the clock is game time), it must end where its
/// picture ends and say so once on the error log.
/// </summary>
public sealed class CutSongTests : IDisposable
{
    private const string Song = "Cenas/Menu 3/Songs/bom-dia-sol/bom-dia-sol.mp4";
    private const string Cut = "Videos/bom-dia-sol half.mp4";
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_song_cut_to_half_ends_where_its_picture_ends_and_says_so_once()
    {
        var whole = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, Song));
        _content.With(Cut, whole[..(whole.Length / 2)]);
        var cut = Path.Combine(_content.Root, Cut);
        var host = new TestHost(_content.Root, rethrowErrors: false, videoDecoder: new FfmpegDecoder());
        var player = host.CreateScene().CreateObject("Video").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Clip = host.World.Assets.Load<VideoClip>(Cut, host.World.ComponentTypes);
        var given = player.Length;
        var picture = DecodableFrames(cut) / (double)player.FrameRate;
        var ends = new List<double>();
        player.LoopPointReached += p => ends.Add(p.Time);

        player.Play();
        var deadline = Stopwatch.StartNew();
        // Game time runs well ahead of real time; the decoder keeps up or frames are dropped, and
        // either way the last one decoded is shown before the end.
        while (ends.Count == 0 && deadline.Elapsed < TimeSpan.FromSeconds(120))
        {
            host.RunFrame(0.1f);
            Thread.Sleep(2);
        }
        host.Step(20);

        Assert.True(given > 79, $"the cut file should still give the whole song's length, not {given} s");
        Assert.Single(ends);
        Assert.InRange(player.Length, picture - 0.25, picture + 0.25);
        Assert.Equal((player.Length, false), (player.Time, player.IsPlaying));
        var line = Assert.Single(host.World.Log.Errors);
        Assert.Equal(FormattableString.Invariant(
            $"Video: video '{Cut}': the picture ends at {player.Length:0.00} s of the {given:0.00} s the file gives; the video ends there"), line);
        host.World.Dispose();
    }

    /// <summary>How many frames of picture the file holds, by ffprobe's count of those it can decode.</summary>
    private static long DecodableFrames(string file)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-v", "quiet", "-count_frames", "-select_streams", "v:0", "-show_entries", "stream=nb_read_frames", "-of", "csv=p=0", file })
            start.ArgumentList.Add(arg);
        using var ffprobe = Process.Start(start)!;
        var output = ffprobe.StandardOutput.ReadToEnd();
        ffprobe.WaitForExit();
        return long.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }
}
