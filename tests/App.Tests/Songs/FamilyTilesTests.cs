/*
 * Runs the song menu and player in a headless host against a scratch songs folder, from the
 * listing of the folder to the playing of a tapped song. Song writes the files and tells the
 * scripted decoder about them; Host, OpenMenu, TapFirstFamilyTile and WaitForPlayer then carry a
 * test from the menu to the player. The chosen song passes between the scenes in static fields of
 * VideoLoader, which are cleared before and after each test and are the reason the class belongs
 * to a collection that does not run in parallel with itself. Listing and picture-making happen on
 * workers, so the menu is awaited in real time.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Objects;
using Engine.Media.Video;
using Engine.Platform;
using Engine.Ui;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace App.Tests.Songs;

/// <summary>
/// The family's own songs on the shipped song menu: a scratch songs folder, the shipped content and
/// player, and a scripted decoder that knows the family's videos by name.
/// </summary>
[Collection(nameof(Startup.LoaderHandOff))]
public sealed class FamilyTilesTests : IDisposable
{
    private static readonly VideoInfo Clip = new(64, 36, 10, 300, 1);
    /// <summary>
    /// A real image, unlike the three-byte videos, because a poster is decoded for its tile.
    /// </summary>
    private static readonly string ShippedPoster = Path.Combine(AppContext.BaseDirectory, "Cenas", "Menu 3", "Songs", "na-lagoa", "na-lagoa.png");

    // Engine coordinates of the 1334 × 750 window: the middle of the row, and its right-hand tile.
    private static readonly Vector2 Middle = new(667, 205);
    /// <summary>
    /// Both points share the height 375 - 170 = 205, as the row sits 170 below the middle of the
    /// canvas.
    /// </summary>
    private static readonly Vector2 Right = new(1047, 205);

    private readonly string _scratch = Directory.CreateTempSubdirectory("playwheel-family-tiles-").FullName;
    /// <summary>
    /// Answers by file name without reading the bytes, and records its decodings so that a test can
    /// count them.
    /// </summary>
    private readonly ScriptedVideoDecoder _decoder = new();

    /// <summary>
    /// The slots are static and outlive a host, so a choice left by an earlier test would look like
    /// one made here.
    /// </summary>
    public FamilyTilesTests()
    {
        VideoLoader.useKaraokeVersion = false;
        ClearSlots();
    }

    public void Dispose()
    {
        VideoLoader.useKaraokeVersion = false;
        ClearSlots();
        Directory.Delete(_scratch, recursive: true);
    }

    private static void ClearSlots()
    {
        VideoLoader.currentLetsSingVideo = null;
        VideoLoader.currentKaraokeVideo = null;
        VideoLoader.currentSubtitleAsset = null;
        VideoLoader.currentThumbnail = null;
    }

    /// <summary>
    /// Named but not created: Song makes it when first called, and the tests of a missing folder or
    /// a file in its place rely on that.
    /// </summary>
    private string Folder => Path.Combine(_scratch, "songs");

    /// <summary>A song's video in the folder, which the decoder plays (or, broken, cannot read).</summary>
    private string Song(string name, string? words = null, bool karaoke = false, bool poster = false, string? broken = null)
    {
        // Has no effect when the folder exists, so a test can add songs one after another, even
        // while the menu has been open.
        Directory.CreateDirectory(Folder);
        var video = Path.Combine(Folder, name + ".mp4");
        // The content does not matter: the decoder is told below, by name, whether this video
        // plays or fails.
        File.WriteAllBytes(video, [1, 2, 3]);
        if (broken is null) _decoder.With(name + ".mp4", Clip);
        else _decoder.Broken(name + ".mp4", broken);
        if (words is not null) File.WriteAllText(Path.Combine(Folder, name + ".srt"), words);
        if (karaoke)
        {
            File.WriteAllBytes(Path.Combine(Folder, name + ".karaoke.mp4"), [1, 2, 3]);
            _decoder.With(name + ".karaoke.mp4", Clip);
        }
        // File.Copy refuses to overwrite, so a song with a poster can be made once per name in a
        // test.
        if (poster) File.Copy(ShippedPoster, Path.Combine(Folder, name + ".png"));
        return video;
    }

    /// <summary>
    /// With rethrowErrors off, an error goes to the world's log and the scene runs on, which lets
    /// tests count the lines with Errors. The app setting points the tiles at the scratch folder.
    /// </summary>
    private TestHost Host(string? folder = null) =>
        new(AppContext.BaseDirectory, [AppManifest.Assembly, typeof(FamilyTilesTests).Assembly], rethrowErrors: false, tags: AppManifest.Tags,
            appSettings: new Dictionary<string, string> { [FamilySongTiles.FolderSetting] = folder ?? Folder }, videoDecoder: _decoder);

    private static FamilySongTiles Row(TestHost host) => host.Find("Canvas/Musicas")!.GetComponent<FamilySongTiles>()!;

    /// <summary>Opens the song menu and waits for its family tiles and their pictures.</summary>
    private static FamilySongTiles OpenMenu(TestHost host)
    {
        host.LoadScene("Menu 3");
        var row = Row(host);
        // Listed has to be tested too, since All is true of an empty list and the wait would end
        // before the folder was read. Poster is the outcome of the attempt and is set for a broken
        // video as well, so such a tile does not hold up the wait.
        Await(host, () => row.Listed && row.Tiles.All(t => t.Poster is not null), "the family's tiles and their pictures");
        host.Step(2);
        return row;
    }

    /// <summary>
    /// Runs frames until the condition holds. The folder is read, and the pictures made, on workers,
    /// which a busy machine may keep waiting: this waits in real time, generously, not in frames.
    /// </summary>
    private static void Await(TestHost host, Func<bool> condition, string what)
    {
        // The condition is tested before the deadline, so one that already holds runs no frame,
        // and one met in the last frame still succeeds.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not come within 60 s");
            host.RunFrame();
            // Gives the workers time to run; frames alone would spin through without waiting for
            // them.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The whole list is compared, so the wait also covers the menu's unloading.
    /// </summary>
    private static void WaitForPlayer(TestHost host) =>
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Player"]), 100, "the player to open");

    /// <summary>Turns the row with the keys until the family's first tile is the right-hand one, and taps it.</summary>
    private static void TapFirstFamilyTile(TestHost host)
    {
        // Three shipped tiles come first and three fit on view. Three presses reach the fourth
        // tile and turn the row by one, which puts the first family tile on the right.
        foreach (var _ in Enumerable.Range(0, 3)) host.PressKey(Key.Right);
        // The click goes to a fixed point on the screen, so the row must have come to rest first.
        host.Step(60);
        host.Click(Right);
    }

    private static string[] Errors(TestHost host) => [.. host.World.Log.Errors];

    public static TheoryData<string, string> Names => new()
    {
        { "spaces and quotes", "Canção do \"sol\" d'água" },
        { "a leading dash", "-rf --help" },
        { "non-Latin letters", "Колыбельная 小星星" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_family_song_follows_the_shipped_tiles_named_as_its_file_is_and_never_translated(string why, string name)
    {
        Song(name);
        var host = Host();
        // Set before the menu opens, so a label that let itself be translated would have the
        // chance to.
        host.World.Language.Set(Languages.English);
        var row = OpenMenu(host);

        var tile = Assert.Single(row.Tiles).SceneObject;
        // The order matters as well as the names: the family's tile comes after the shipped ones.
        Assert.Equal(["BomDiaSol", "NaLagoa", "PiscaEstrelinha", name], host.Find("Canvas/Musicas")!.Children.Select(c => c.Name));
        var label = tile.GetComponentInChildren<Label>()!;
        Assert.False(label.Translate);
        Assert.Equal(name, label.ShownText);
        Assert.Equal(TileSideOf(host.Find("Canvas/Musicas/NaLagoa")!), TileSideOf(tile));

        TapFirstFamilyTile(host);
        WaitForPlayer(host);
        Assert.Equal(Path.Combine(Folder, name + ".mp4"), VideoLoader.currentLetsSingVideo!.FullPath);
        Assert.Empty(Errors(host));
    }

    private static Vector2 TileSideOf(Engine.Objects.SceneObject tile) => tile.Rect!.SizeDelta;

    public static TheoryData<string, bool, bool> Parts => new()
    {
        // what the song has, a karaoke video, a poster
        { "every part", true, true },
        { "only its video and words", false, false },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_tap_fills_the_four_slots_and_the_player_plays_the_song_with_its_untidy_words(string why, bool karaoke, bool poster)
    {
        // A mark, a full stop in a time, no numbers: the forgiving reader takes them all.
        var video = Song("Meu Sol", "\uFEFF00:00:01.000 --> 00:00:03,000\r\n{\\an8}Bom dia\r\n\r\n00:00:04,000 --> 00:00:06,000\r\nsol!\r\n", karaoke, poster);
        var host = Host();
        var row = OpenMenu(host);
        var tile = Assert.Single(row.Tiles);

        // The slots are filled by the tap on the tile and read by the player scene, so they are
        // checked after the player has opened.
        TapFirstFamilyTile(host);
        WaitForPlayer(host);

        Assert.Equal(video, VideoLoader.currentLetsSingVideo!.FullPath);
        // A song without its own karaoke video plays its sing-along video there, the voice turned down.
        Assert.Equal(karaoke ? Path.Combine(Folder, "Meu Sol.karaoke.mp4") : video, VideoLoader.currentKaraokeVideo!.FullPath);
        Assert.Equal(karaoke ? VideoSound.AsRecorded : VideoSound.VoiceTurnedDown, VideoLoader.currentKaraokeVideo.Sound);
        Assert.Equal(VideoSound.AsRecorded, VideoLoader.currentLetsSingVideo.Sound);
        Assert.Equal(Path.Combine(Folder, "Meu Sol.srt"), VideoLoader.currentSubtitleAsset!.Path);
        // The same object as on the tile, so the picture is handed over and not made again for the
        // player.
        Assert.Same(tile.Poster!.Picture, VideoLoader.currentThumbnail);
        // A picture's path names what it was made from: the poster file if there is one, otherwise
        // the video.
        Assert.Equal(poster ? Path.Combine(Folder, "Meu Sol.png") : video, VideoLoader.currentThumbnail!.Path);
        var sync = host.Find("Leitor")!.GetComponent<SubtitleSync>()!;
        // The mark at the start of the file and the {\an8} tag do not reach the words on screen.
        Assert.Equal(["Bom dia", "sol!"], sync.srtFile!.Subtitles.Select(s => string.Join("\n", s.Lines)));
        Assert.Empty(Errors(host));
    }

    [Fact]
    public void A_picture_made_from_the_video_is_its_frame_a_tenth_of_the_way_in_made_once_until_the_file_changes_and_the_folder_is_read_at_each_visit()
    {
        var video = Song("Estrela");
        var host = Host();
        OpenMenu(host);
        // One decoding, which starts at the wanted frame instead of running up to it from the
        // beginning.
        Assert.Equal([Clip.FrameCount / 10], _decoder.Decodings.Select(d => d.FirstFrame));
        Assert.All(_decoder.Decodings, d => Assert.True(d.Disposed));

        // The folder is read again at each visit: a song added meanwhile is there, the other's picture is kept.
        host.LoadScene("Menu 2");
        // This song has a poster, so it needs no decoding; the count below would rise only if the
        // first song's picture were made again.
        Song("Estrela 2", poster: true);
        Assert.Equal(["Estrela", "Estrela 2"], OpenMenu(host).Tiles.Select(t => t.Song!.Name));
        Assert.Single(_decoder.Decodings);

        // The bytes stay the same and the time alone moves, by a whole minute so that a coarse
        // file clock still shows it. That is enough to count as a changed file.
        File.SetLastWriteTimeUtc(video, DateTime.UtcNow.AddMinutes(1));
        OpenMenu(host);
        Assert.Equal(2, _decoder.Decodings.Count);
    }

    [Fact]
    public void A_choice_made_before_the_family_tiles_come_is_not_wiped_by_them()
    {
        Song("Lua");
        var host = Host();
        _decoder.With("bom-dia-sol.mp4", Clip);
        host.LoadScene("Menu 3");
        var chosen = host.World.Assets.OpenVideo(Path.Combine(Folder, "Lua.mp4"));
        // Set straight after the scene is loaded and before the frames that bring the tiles, which
        // is the moment under test. OpenMenu would wait for the tiles first.
        VideoLoader.currentLetsSingVideo = chosen;
        var row = Row(host);
        Await(host, () => row.Tiles.Count == 1 && row.Tiles[0].Poster is not null, "the family's tile");
        // The same object must still be in the slot: adding tiles must not clear or replace a
        // choice.
        Assert.Same(chosen, VideoLoader.currentLetsSingVideo);
    }

    [Fact]
    public void A_video_that_cannot_be_played_shows_its_mark_and_its_tap_is_one_line_and_a_gentle_no_and_the_menu_goes_on()
    {
        // Songs are sorted by name, so "Aaa" makes the broken one the first family tile, the one
        // TapFirstFamilyTile taps.
        var broken = Song("Aaa quebrado", broken: "moov atom not found");
        Song("Bbb boa");
        var host = Host();
        var row = OpenMenu(host);
        Assert.True(row.Tiles[0].CannotPlay);
        Assert.True(row.Tiles[0].SceneObject.Find("NaoToca")!.ActiveSelf);
        Assert.False(row.Tiles[1].SceneObject.Find("NaoToca")!.ActiveSelf);

        TapFirstFamilyTile(host);
        // Leaves time for a scene change to show, so that the menu still being alone means the tap
        // was refused.
        host.Step(30);

        Assert.Equal(["Menu 3"], host.LoadedSceneNames);
        var line = Assert.Single(Errors(host));
        Assert.Contains(broken, line, StringComparison.Ordinal);
        Assert.Contains(host.Platform.Audio.Played, p => p.Path.EndsWith("UhOh.ogg", StringComparison.Ordinal) || p.Path.EndsWith("UhOh.wav", StringComparison.Ordinal));
        // The refusal has its own sound and replaces the usual tap sound, so a child does not hear
        // a yes and a no together.
        Assert.DoesNotContain(host.Platform.Audio.Played, p => p.Path.EndsWith("Toque.ogg", StringComparison.Ordinal));
        // The refused song must not reach the slot, where the player would find it.
        Assert.Null(VideoLoader.currentLetsSingVideo);

        // The tile beside it still plays.
        host.PressKey(Key.Right);
        // One more press turned the row by another tile, so "Bbb boa" is now the one on the right.
        host.Step(60);
        host.Click(Right);
        WaitForPlayer(host);
        Assert.EndsWith("Bbb boa.mp4", VideoLoader.currentLetsSingVideo!.FullPath, StringComparison.Ordinal);
    }

    [Fact]
    public void A_song_removed_after_the_menu_opened_is_one_line_at_its_tap_and_the_shipped_tiles_still_play()
    {
        var video = Song("Sumiu");
        var host = Host();
        OpenMenu(host);
        // The menu has read the folder by now, so the tile stays and the missing file is
        // discovered at the tap.
        File.Delete(video);

        TapFirstFamilyTile(host);
        host.Step(30);

        Assert.Equal(["Menu 3"], host.LoadedSceneNames);
        Assert.Contains(video, Assert.Single(Errors(host)), StringComparison.Ordinal);
        // The row is still turned by one, so the middle tile is the third, a shipped one.
        host.Click(Middle);
        WaitForPlayer(host);
    }

    [Fact]
    public void A_picture_asked_for_a_video_that_vanished_says_it_cannot_be_played_and_throws_nothing()
    {
        var video = Song("Foi embora");
        // Needs no host or menu: the picture maker is called directly, with the FFmpeg decoder in
        // place of the scripted one, to see how a real failure to open comes back.
        var posters = new FamilyPosters(new HeadlessImageDecoder(), new FfmpegDecoder());
        var song = new FamilySong("Foi embora", video, null, null, null);
        File.Delete(video);

        var made = posters.Make(song);

        Assert.Null(made.Picture);
        Assert.Contains(video, made.Unplayable, StringComparison.Ordinal);
        // The failure is not kept for the song, so a later request is not answered from it.
        Assert.Null(posters.Known(song));
    }

    public static TheoryData<string, string, string?> Folders => new()
    {
        // what is at the folder's place, and what the one line says (none)
        { "nothing", "missing", null },
        { "a file", "file", "is not a folder" },
        { "an empty folder", "empty", null },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Without_a_readable_folder_there_are_no_family_tiles_at_most_one_line_and_the_shipped_tiles_play(string why, string what, string? line)
    {
        // A file takes the folder's own path. The "missing" case matches neither line and leaves
        // nothing there.
        if (what == "file") File.WriteAllText(Folder, "not a folder");
        if (what == "empty") Directory.CreateDirectory(Folder);
        var host = Host();
        var row = OpenMenu(host);

        Assert.Empty(row.Tiles);
        // Three shipped tiles fit the view, so without family tiles the row gets no scrolling.
        Assert.Null(host.Find("Canvas/Musicas")!.GetComponent<SongRowScroll>());
        if (line is null) Assert.Empty(Errors(host));
        else Assert.Contains(line, Assert.Single(Errors(host)), StringComparison.Ordinal);
        host.Click(Middle);
        WaitForPlayer(host);
        // The row has not turned, so the middle tile is the second shipped one, Na Lagoa.
        Assert.EndsWith("na-lagoa.mp4", VideoLoader.currentLetsSingVideo!.FullPath, StringComparison.Ordinal);
    }

    public static TheoryData<string, byte[], int, string?> Words => new()
    {
        // the file's bytes, the cues that play, what the one line says (none)
        { "random bytes", [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251))], 0, "the song plays without" },
        { "empty", [], 0, "no cues" },
        { "one cue of three unreadable", "1\n00:00:01,000 --> 00:00:02,000\nUm\n\n2\n00:00:0x,000 --> 00:00:03,000\nDois\n\n3\n00:00:04,000 --> 00:00:05,000\nTrês\n"u8.ToArray(), 2, "(line 5)" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void Words_that_cannot_all_be_read_give_one_line_and_the_song_plays_with_what_could(string why, byte[] bytes, int cues, string? line)
    {
        Song("Palavras");
        // Written as raw bytes because Song takes text and could not produce a file that is not
        // valid text.
        File.WriteAllBytes(Path.Combine(Folder, "Palavras.srt"), bytes);
        var host = Host();
        OpenMenu(host);
        TapFirstFamilyTile(host);
        WaitForPlayer(host);
        host.Step(5);

        var sync = host.Find("Leitor")!.GetComponent<SubtitleSync>()!;
        // A file that gives nothing may leave srtFile null, which counts as no cues.
        Assert.Equal(cues, sync.srtFile?.Subtitles.Count ?? 0);
        var error = Assert.Single(Errors(host));
        Assert.Contains("Palavras.srt", error, StringComparison.Ordinal);
        Assert.True(error.Contains(line!, StringComparison.Ordinal), error);
        // Whatever became of the words, the video itself must be running.
        Assert.True(host.Find("Video")!.GetComponent<VideoPlayer>()!.IsPlaying);
    }

    [Fact]
    public void The_row_turns_with_the_keys_the_wheel_and_a_swipe_settling_on_whole_tiles_and_holding_at_its_ends()
    {
        foreach (var i in Enumerable.Range(1, 5)) Song($"Canção {i}");
        var host = Host();
        OpenMenu(host);
        var scroll = host.Find("Canvas/Musicas")!.GetComponent<SongRowScroll>()!;
        var pitch = FamilySongTiles.Pitch;
        // Offsets are compared exactly below, so the row has to finish its glide onto a whole tile
        // first.
        void Settle() => host.Step(80);
        // Only the tiles on or beside the view are drawn; the keys still walk them all.
        bool Drawn(string name) => host.Find($"Canvas/Musicas/{name}")!.GetComponent<Image>()!.Enabled;
        // The tile is still found by name, so it stays in the scene and just its image is switched
        // off while out of view.
        Assert.False(Drawn("Canção 5"));

        // Eight tiles, three on view: the row turns at most five tiles.
        foreach (var _ in Enumerable.Range(0, 3)) host.PressKey(Key.Right);
        Settle();
        // The highlight is on the fourth tile while three are on view, so the row has turned by
        // one.
        Assert.Equal(pitch, scroll.Offset);
        Assert.Equal("Canção 1", host.World.Highlighted!.Name);

        host.Platform.Input.Queue(InputEvent.Wheel(Middle, new Vector2(0, -1)));
        host.Platform.Input.Queue(InputEvent.Wheel(Middle, new Vector2(0, -1)));
        Settle();
        // Each notch turns one tile: 1 + 2 = 3.
        Assert.Equal(3 * pitch, scroll.Offset);
        foreach (var _ in Enumerable.Range(0, 10)) host.Platform.Input.Queue(InputEvent.Wheel(Middle, new Vector2(0, -1)));
        Settle();
        // Ten more notches would reach 13, but the row stops at 8 - 3 = 5, with the last tile at
        // the right edge.
        Assert.Equal(5 * pitch, scroll.Offset);
        Assert.True(Drawn("Canção 5"));

        // A swipe to the right, a little over half a tile, brings the tile before back.
        host.Drag(Middle, Middle + new Vector2(220, 0));
        Settle();
        Assert.Equal(4 * pitch, scroll.Offset);
        // The row itself moves left as the offset grows, so its x is the offset negated, while its
        // height stays put.
        Assert.Equal(new Vector2(-4 * pitch, -170), host.Find("Canvas/Musicas")!.Rect!.AnchoredPosition);
        // The swipe began and ended over tiles, yet no song opened: a drag is not taken for a tap.
        Assert.Equal(["Menu 3"], host.LoadedSceneNames);

        // Pulls far to the right from an offset of four tiles; the row comes to rest at 0, the
        // other end, and not beyond it.
        host.Drag(Middle, Middle + new Vector2(1300, 0), steps: 10);
        Settle();
        Assert.Equal(0, scroll.Offset);
    }
}
