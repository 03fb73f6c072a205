using System.Diagnostics;
using System.Text;
using EndToEnd.Harness;

namespace EndToEnd.Songs;

/// <summary>
/// The family's own songs on the real song menu, on a scratch data home: many songs open the menu
/// and their tiles come; a video that cannot be played is one line at its tap and the menu goes on;
/// a huge subtitle file plays with its words and a file of noise plays without.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FamilyMenuTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(240);
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(120);

    private readonly string _scratch = Directory.CreateTempSubdirectory("playwheel-family-menu-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    private string Data => Path.Combine(_scratch, "data");
    private string Folder => Directory.CreateDirectory(Path.Combine(Data, "playwheel", "songs")).FullName;

    /// <summary>A short clip with a picture and a tone, made by ffmpeg into the scratch folder.</summary>
    private string Clip()
    {
        var clip = Path.Combine(_scratch, "clip.mp4");
        if (File.Exists(clip)) return clip;
        var make = Process.Start(new ProcessStartInfo("ffmpeg",
            ["-nostdin", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc=size=160x90:rate=10:duration=4", "-f", "lavfi",
             "-i", "sine=frequency=440:duration=4", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", clip])
        { RedirectStandardError = true })!;
        var errors = make.StandardError.ReadToEnd();
        make.WaitForExit();
        Assert.True(make.ExitCode == 0, $"ffmpeg could not make the test clip: {errors}");
        return clip;
    }

    private PlaywheelRun Run(Action<RoadDriver> road) =>
        PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Menu 3", "--log", "--mute"], output =>
        {
            var app = new RoadDriver(screen.Display, output);
            try
            {
                road(app);
            }
            finally
            {
                app.Close();
            }
        }, new Dictionary<string, string> { ["XDG_DATA_HOME"] = Data });

    /// <summary>Every entry under the data home with its length and last change: the app changes, adds and removes none.</summary>
    private string[] DataHome() =>
        [.. Directory.EnumerateFileSystemEntries(Data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => $"{p} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p):O}")];

    private static void Keys(RoadDriver app, string key, int times)
    {
        for (var i = 0; i < times; i++) app.Key(key);
    }

    [Fact]
    public void Five_hundred_songs_and_a_broken_one_open_the_menu_and_the_broken_one_is_one_line_at_its_tap()
    {
        var clip = Clip();
        // Hard links stand in for 500 copies (a symbolic link out of the folder would be skipped).
        for (var i = 1; i <= 500; i++) Assert.Equal(0, Link(clip, Path.Combine(Folder, $"Canção {i}.mp4")));
        var broken = Path.Combine(Folder, "Aaa não toca.mp4");
        File.WriteAllBytes(broken, [.. Enumerable.Range(0, 20000).Select(i => (byte)(i * 31 % 253))]);
        var before = DataHome();

        var run = Run(app =>
        {
            app.WaitFor("scene active: Menu 3");
            app.WaitFor("family songs: 501 tiles", timeout: Generous);
            // The first family tile, after the three shipped ones, is the broken one.
            app.WaitFor($"family song does not play: video '{broken}'", timeout: Generous);
            Keys(app, "Right", 3);
            app.Key("Return");
            app.WaitFor("button says no: Aaa não toca does not open");
            app.Key("Right");
            app.Key("Return");
            app.WaitFor("scene active: Player", timeout: Generous);
            app.WaitFor("player: play at ", timeout: Generous);
        });

        Assert.False(run.TimedOut, run.Describe());
        var lines = run.StderrLines.Where(l => l.Contains(broken, StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1 && lines[0].StartsWith("Playwheel: ", StringComparison.Ordinal), run.Describe());
        Assert.True(run.StdoutLines.Count(l => l.StartsWith("scene active: Player", StringComparison.Ordinal)) == 1, run.Describe());
        Assert.Equal(before, DataHome());
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link(string existing, string made);

    [Fact]
    public void A_fifty_megabyte_subtitle_file_plays_with_its_words_and_one_of_noise_plays_without()
    {
        // Names with a leading dash, quotes, spaces and letters of other alphabets reach ffmpeg whole.
        const string Many = "-Muitas \"palavras\"", Noisy = "Ruído d'água Колыбельная";
        var clip = Clip();
        File.Copy(clip, Path.Combine(Folder, Many + ".mp4"));
        File.Copy(clip, Path.Combine(Folder, Noisy + ".mp4"));
        var huge = Path.Combine(Folder, Many + ".srt");
        var cues = HugeSubtitles(huge);
        var noise = Path.Combine(Folder, Noisy + ".srt");
        File.WriteAllBytes(noise, [.. Enumerable.Range(0, 65536).Select(i => (byte)(i * 7919 % 251))]);
        var order = new App.FamilySongs(Folder).List(TextWriter.Null).Select(s => s.Name).ToList();
        var before = DataHome();

        var run = Run(app =>
        {
            app.WaitFor("family songs: 2 tiles", timeout: Generous);
            Keys(app, "Right", 3 + order.IndexOf(Many));
            app.Key("Return");
            app.WaitFor($"words: {huge}: {cues} cues", timeout: Generous);
            app.WaitFor("player: play at ", timeout: Generous);
            app.Key("Escape");
            app.WaitFor("scene active: Menu 3", occurrence: 2, timeout: Generous);
            app.WaitFor("family songs: 2 tiles", occurrence: 2, timeout: Generous);
            Keys(app, "Right", 3 + order.IndexOf(Noisy));
            app.Key("Return");
            app.WaitFor("player: play at ", occurrence: 2, timeout: Generous);
        });

        Assert.False(run.TimedOut, run.Describe());
        Assert.Single(run.StderrLines, l => l.Contains(noise, StringComparison.Ordinal));
        Assert.DoesNotContain(run.StderrLines, l => l.Contains(huge, StringComparison.Ordinal));
        Assert.Contains(run.StdoutLines, l => l.StartsWith($"words: {noise}: 0 cues", StringComparison.Ordinal));
        Assert.DoesNotContain(run.StderrLines, l => l.Contains("video", StringComparison.Ordinal));
        Assert.Equal(before, DataHome());
    }

    /// <summary>A valid SRT file of about 50 MB: cues every few milliseconds over the clip's four seconds, one line each.</summary>
    private static int HugeSubtitles(string path)
    {
        const int Cues = 640_000;
        using var file = new StreamWriter(path, append: false, new UTF8Encoding(false), bufferSize: 1 << 20);
        for (var i = 0; i < Cues; i++)
        {
            var start = i % 3600;
            file.Write($"{i + 1}\r\n00:00:{start / 1000:00},{start % 1000:000} --> 00:00:{(start + 300) / 1000:00},{(start + 300) % 1000:000}\r\nLá vem o sol, brilha no céu, número {i}\r\n\r\n");
        }
        return Cues;
    }
}
