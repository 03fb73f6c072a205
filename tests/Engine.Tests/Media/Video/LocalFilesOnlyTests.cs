/*
 * Checks the rule from two sides: by its effect and by the command lines. One test writes
 * playlists that point at a loopback listener, puts each through a clip and a decoding, then reads
 * the connection count that a background accept loop raises. The other puts shell scripts in front
 * of the two programs and reads back the arguments they noted. Each test case gets its own
 * listener and folder, since xUnit makes a new instance per case.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Media.Video;

namespace Engine.Tests.Media.Video;

/// <summary>
/// A file named like a video that is really a playlist naming network addresses: ffprobe and
/// ffmpeg are told to read local files only, so nothing is fetched and the clip says what is wrong.
/// </summary>
public sealed class LocalFilesOnlyTests(VoiceClips clips) : IClassFixture<VoiceClips>, IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so test runs side by side do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _folder = Directory.CreateTempSubdirectory("playwheel-playlist-").FullName;
    /// <summary>
    /// Raised on a pool thread and read on the test's thread, hence Interlocked there and Volatile
    /// here.
    /// </summary>
    private int _connections;

    /// <summary>
    /// Holds the real port only once the listener has started; before that it reads 0.
    /// </summary>
    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        // Stopping makes the pending accept throw, which ends the background loop.
        _listener.Stop();
        Directory.Delete(_folder, recursive: true);
    }

    private void Listen()
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    // Disposed at the end of each turn, so a program that did connect is cut off
                    // without an answer instead of being left waiting.
                    using var client = await _listener.AcceptTcpClientAsync();
                    Interlocked.Increment(ref _connections);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopped at the test's end.
            }
        });
    }

    public static TheoryData<string, string> Playlists() => new()
    {
        { "hls", "#EXTM3U\n#EXT-X-TARGETDURATION:10\n#EXTINF:10.0,\nhttp://127.0.0.1:{port}/song.ts\n#EXT-X-ENDLIST\n" },
        { "hls of playlists", "#EXTM3U\n#EXT-X-STREAM-INF:BANDWIDTH=1000000\nhttp://127.0.0.1:{port}/song.m3u8\n" },
        { "hls with a key", "#EXTM3U\n#EXT-X-TARGETDURATION:10\n#EXT-X-KEY:METHOD=AES-128,URI=\"http://127.0.0.1:{port}/key\"\n#EXTINF:10.0,\nsong.ts\n#EXT-X-ENDLIST\n" },
        { "concat", "ffconcat version 1.0\nfile 'http://127.0.0.1:{port}/song.mp4'\n" },
        { "dash", "<?xml version=\"1.0\"?>\n<MPD xmlns=\"urn:mpeg:dash:schema:mpd:2011\" type=\"static\" mediaPresentationDuration=\"PT10S\" minBufferTime=\"PT1S\" profiles=\"urn:mpeg:dash:profile:isoff-on-demand:2011\">" +
                  "<BaseURL>http://127.0.0.1:{port}/</BaseURL><Period><AdaptationSet mimeType=\"video/mp4\"><Representation id=\"1\" bandwidth=\"1000\" width=\"64\" height=\"48\" codecs=\"avc1.42c00a\">" +
                  "<BaseURL>song.mp4</BaseURL><SegmentBase indexRange=\"0-100\"/></Representation></AdaptationSet></Period></MPD>\n" },
    };

    [Theory]
    [MemberData(nameof(Playlists))]
    public void A_playlist_named_like_a_video_fetches_nothing_and_the_clip_says_it_cannot_be_played(string kind, string text)
    {
        Listen();
        var file = Path.Combine(_folder, $"grandma's {kind}.mp4");
        // The rows are plain strings, not interpolated, so {port} stays literal until here, after
        // Listen has fixed the number.
        File.WriteAllText(file, text.Replace("{port}", Port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var decoder = new FfmpegDecoder();

        var clip = new VideoClip($"Songs/grandma's {kind}.mp4", file, decoder);
        // The VideoInfo is written by hand, as a playlist gives no probe result to pass on; this
        // way ffmpeg opens the file too, whatever ffprobe said.
        using (var decoding = decoder.Start(file, new VideoInfo(64, 48, 10, 30, 1) { AudioChannels = [2] }, 0, VideoSound.VoiceTurnedDown))
        {
            var giveUp = DateTime.UtcNow.AddSeconds(60);
            while (!decoding.Finished && DateTime.UtcNow < giveUp) Thread.Sleep(5);
            Assert.True(decoding.Finished, "the decoding of a playlist never finished");
            // The decoding's error names the full path, while the clip's error below names the
            // asset path it was made with.
            Assert.Contains(file, decoding.Error);
        }

        Assert.Null(clip.Info);
        Assert.StartsWith($"video 'Songs/grandma's {kind}.mp4' cannot be played: ", clip.Error);
        Thread.Sleep(200); // a connection on its way would be accepted by now
        Assert.Equal(0, Volatile.Read(ref _connections));
    }

    [Fact]
    public void Every_input_ffprobe_and_ffmpeg_open_is_for_local_files_only()
    {
        // Stand-ins that note their arguments and run the real programs.
        var noted = Path.Combine(_folder, "arguments");
        string StandIn(string tool)
        {
            var script = Path.Combine(_folder, tool);
            // Each run appends a '--- tool' line and then one argument per line; exec then hands
            // over to the real program found on the PATH.
            File.WriteAllText(script, $"#!/bin/sh\necho '--- {tool}' >> '{noted}'\nprintf '%s\\n' \"$@\" >> '{noted}'\nexec {tool} \"$@\"\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return script;
        }
        var decoder = new FfmpegDecoder(StandIn("ffprobe"), StandIn("ffmpeg"), FfmpegDecoder.ProbeLimit);
        var path = clips.Path("song.mkv");

        var info = decoder.Probe(path);
        // One decoding from the start and one from frame 12, 1.2 s in at 10 frames a second, so a
        // seek's arguments are checked too.
        foreach (var (how, first) in new[] { (VideoSound.AsRecorded, 0L), (VideoSound.VoiceTurnedDown, 12L) })
        {
            using var decoding = decoder.Start(path, info, first, how);
            var giveUp = DateTime.UtcNow.AddSeconds(60);
            // Frames are taken and given back all along, because a decoding holds only a few and
            // would otherwise wait on its reader.
            while (!decoding.Finished && DateTime.UtcNow < giveUp)
            {
                while (decoding.TryTake(out var frame)) decoding.Recycle(frame);
                Thread.Sleep(1);
            }
            Assert.Null(decoding.Error);
        }

        // A run noted as '--- ffprobe', '-v', ... becomes the list ffprobe, -v, ..., with the
        // tool's name first.
        var runs = File.ReadAllText(noted).Split("--- ", StringSplitOptions.RemoveEmptyEntries)
            .Select(run => run.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(["ffprobe", "ffmpeg", "ffmpeg"], runs.Select(r => r[0]));
        var ffprobe = runs[0].ToList();
        // A missing option gives index -1, so Skip drops nothing and the comparison fails on the
        // tool's name.
        Assert.Equal(["-protocol_whitelist", "file"], ffprobe.Skip(ffprobe.IndexOf("-protocol_whitelist")).Take(2));
        Assert.True(ffprobe.IndexOf("-protocol_whitelist") < ffprobe.IndexOf(path), "ffprobe's whitelist comes after its input");
        foreach (var ffmpeg in runs.Skip(1).Select(r => r.ToList()))
        {
            // ffmpeg applies an option to the input that follows it, so one whitelist would not
            // cover both inputs; each -i must have its own directly before it.
            var inputs = Enumerable.Range(0, ffmpeg.Count).Where(i => ffmpeg[i] == "-i").ToList();
            Assert.Equal(2, inputs.Count);
            Assert.All(inputs, i => Assert.Equal(["-protocol_whitelist", "file", "-i", path], ffmpeg.Skip(i - 2).Take(4)));
        }
    }
}
