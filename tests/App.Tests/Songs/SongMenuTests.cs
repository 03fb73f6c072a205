/*
 * Drives the song menu in a headless host by clicking screen points, and checks which song the
 * player receives and which version is chosen. A tap on a tile fills four static slots on
 * VideoLoader and then opens the Player scene; the helpers Slots and SongFiles turn the slots and
 * a song's name into comparable lists of paths. Look does the same for the two karaoke pictures.
 * Since the slots and the karaoke flag are static, they outlive a host, and the class resets
 * shared values around each test. Most tests run on the content of SongMenuFolder; the one that
 * goes through the main menu uses the full content directory.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Input;
using Engine.Platform;
using Engine.Ui;

namespace App.Tests.Songs;

/// <summary>"Menu 3", the song tiles and the karaoke choice, tapped as a child would.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public sealed class SongMenuTests : IDisposable
{
    // Engine coordinates of the 1334 × 750 window (origin lower left).
    private static readonly Dictionary<string, Vector2> Tiles = new()
    {
        ["bom-dia-sol"] = new(287, 205),
        ["na-lagoa"] = new(667, 205),
        ["pisca-estrelinha"] = new(1047, 205),
    };
    /// <summary>
    /// The two pictures of the karaoke choice, the home button and the middle of the main menu's
    /// card row. They are fixed points, so moving these items in a scene means changing them here
    /// as well.
    /// </summary>
    private static readonly Vector2 SingAlong = new(497, 540);
    private static readonly Vector2 Karaoke = new(837, 540);
    private static readonly Vector2 Home = new(80, 670);
    private static readonly Vector2 FrontCard = new(667, 345);

    private readonly SongMenuFolder _content = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one and clears what an
    /// earlier test may have left in the static fields.
    /// </summary>
    public SongMenuTests()
    {
        SongAtArrival.Found = null;
        VideoLoader.useKaraokeVersion = false;
    }

    /// <summary>
    /// Runs after each test, passed or failed, and puts back the static values that tests outside
    /// this class could also see, among them the main menu's last card. The content folder goes
    /// last.
    /// </summary>
    public void Dispose()
    {
        VideoLoader.useKaraokeVersion = false;
        MainMenuDragging.lastIndex = 0;
        SongAtArrival.Found = null;
        _content.Dispose();
    }

    /// <summary>
    /// Any name other than the first two gives the third tile, so a new song needs its own case.
    /// </summary>
    private static string TilePath(string song) => song switch
    {
        "bom-dia-sol" => "Canvas/Musicas/BomDiaSol",
        "na-lagoa" => "Canvas/Musicas/NaLagoa",
        _ => "Canvas/Musicas/PiscaEstrelinha",
    };

    /// <summary>
    /// The order is sing-along clip, karaoke clip, subtitles, thumbnail, and must match that of
    /// Slots, because the two arrays are compared item by item. For "na-lagoa" the first is
    /// "Cenas/Menu 3/Songs/na-lagoa/na-lagoa.mp4".
    /// </summary>
    private static string[] SongFiles(string song)
    {
        var dir = $"Cenas/Menu 3/Songs/{song}/{song}";
        return [$"{dir}.mp4", $"{dir} Karaoke.mp4", $"{dir}.srt", $"{dir}.png"];
    }

    /// <summary>
    /// An empty slot gives null, so four empty slots equal a new array of four.
    /// </summary>
    private static string?[] Slots() =>
    [
        VideoLoader.currentLetsSingVideo?.Path, VideoLoader.currentKaraokeVideo?.Path,
        VideoLoader.currentSubtitleAsset?.Path, VideoLoader.currentThumbnail?.Path,
    ];

    private static void OpenMenu(TestHost host)
    {
        host.LoadScene("Menu 3");
        host.Step(2);   // hit tests use what a frame has drawn
    }

    /// <summary>
    /// The click needs a menu that has already been drawn, so OpenMenu comes first. The wait ends
    /// only when Player is the sole loaded scene, and fails after 50 frames.
    /// </summary>
    private static void TapTileAndOpenPlayer(TestHost host, string song)
    {
        host.Click(Tiles[song]);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Player"]), 50, "the player to open");
    }

    /// <summary>"lit" or "dim" when every sign agrees, else what the picture shows.</summary>
    private static string Look(TestHost host, string picture)
    {
        // Glow, colour and scale are compared exactly, so a picture caught halfway through a
        // change is neither lit nor dim. It then returns its values as text, which the failed
        // comparison prints.
        var obj = host.Find($"Canvas/Escolha/{picture}")!;
        var glow = host.Find($"Canvas/Escolha/{picture}/Brilho")!.ActiveSelf;
        var color = host.Find($"Canvas/Escolha/{picture}/Desenho")!.GetComponent<Image>()!.Color;
        var scale = obj.Rect!.LocalScale.X;
        if (glow && color == Engine.Color.White && scale == 1) return "lit";
        if (!glow && color == KaraokeChoiceLight.DimColor && scale == KaraokeChoiceLight.DimScale) return "dim";
        return $"glow {glow}, colour {color}, scale {scale}";
    }

    [Fact]
    public void Opening_the_menu_empties_all_four_slots_and_a_thumbnail_made_then_shows_none_even_after_a_tap()
    {
        var host = _content.Host();
        OpenMenu(host);
        var tile = host.Find(TilePath("na-lagoa"))!.GetComponent<VideoLoader>()!;
        // The slots are filled by hand from a tile's own fields, without a tap that would open the
        // player. The check after it proves they are full, so finding them empty later means that
        // opening the menu cleared them.
        VideoLoader.currentLetsSingVideo = tile.letsSingVideo;
        VideoLoader.currentKaraokeVideo = tile.karaokeVideo;
        VideoLoader.currentSubtitleAsset = tile.subtitleAsset;
        VideoLoader.currentThumbnail = tile.thumbnail;
        Assert.Equal(SongFiles("na-lagoa"), Slots());

        OpenMenu(host);
        Assert.Equal(new string?[4], Slots());

        // The poster is made while the slots are empty and the tap comes afterwards. The slots
        // must then hold the new song, while the poster keeps to what it found when it was made.
        var poster = host.World.CreateObject("Cartaz", host.Find("Canvas"), ui: true);
        var image = poster.AddComponent<Image>();
        poster.AddComponent<VideoLoaderThumbnail>();
        host.Click(Tiles["bom-dia-sol"]);
        Assert.Equal(SongFiles("bom-dia-sol"), Slots());
        // No picture, and no plain rectangle in its place either.
        Assert.Null(image.Sprite);
        Assert.False(image.Enabled);
    }

    [Theory]
    [InlineData("bom-dia-sol", "na-lagoa")]
    [InlineData("na-lagoa", "pisca-estrelinha")]
    [InlineData("pisca-estrelinha", "bom-dia-sol")]
    public void The_player_opens_with_the_song_of_the_tile_tapped_last(string first, string second)
    {
        var host = _content.Host();
        OpenMenu(host);
        TapTileAndOpenPlayer(host, first);
        // Only the end of the path is compared, so the tile's sound is found wherever its folder
        // lies.
        Assert.Contains(host.Platform.Audio.Played, p => p.Path.EndsWith("Toque.ogg", StringComparison.Ordinal));

        OpenMenu(host);
        TapTileAndOpenPlayer(host, second);

        // Set before the player was made, so it found them as it opened, and its poster shows that song.
        var found = SongAtArrival.Found!.Value;
        // Found is written anew each time a player is made, so it now holds what the second player
        // saw. Equal paths here show that the slots were filled before the scene was created,
        // which the check of the slots alone could not show.
        Assert.Equal(SongFiles(second), new[] { found.LetsSing?.Path, found.Karaoke?.Path, found.Subtitles?.Path, found.Thumbnail?.Path });
        Assert.Equal(SongFiles(second), Slots());
        Assert.Same(VideoLoader.currentThumbnail, host.Find("Canvas/Cartaz")!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void Two_tiles_tapped_in_one_frame_open_the_player_with_the_first()
    {
        var host = _content.Host();
        OpenMenu(host);
        foreach (var song in new[] { "pisca-estrelinha", "bom-dia-sol" })
        {
            // Both taps are queued before any frame runs, so they are handled together. The second
            // must not overwrite the song chosen by the first.
            host.Platform.Input.Queue(InputEvent.Down(Tiles[song]));
            host.Platform.Input.Queue(InputEvent.Up(Tiles[song]));
        }
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Player"]), 50, "the player to open");
        Assert.Equal(SongFiles("pisca-estrelinha"), Slots());
    }

    [Fact]
    public void A_tile_switched_off_and_on_again_is_deaf_and_the_others_still_choose()
    {
        var host = _content.Host();
        OpenMenu(host);
        var tile = host.Find(TilePath("na-lagoa"))!;
        tile.SetActive(false);
        tile.SetActive(true);
        host.Step(2);

        // Switching the tile off removes its trigger entry, and switching it on does not add it
        // back.
        Assert.Empty(tile.GetComponent<PointerEventTrigger>()!.Triggers);
        host.Click(Tiles["na-lagoa"]);
        // Ten frames leave time for an unwanted scene change to show. No new scene, no filled slot
        // and no sound together prove that the tap did nothing at all.
        host.Step(10);
        Assert.Equal(["Menu 3"], host.LoadedSceneNames);
        Assert.Equal(new string?[4], Slots());
        Assert.DoesNotContain(host.Platform.Audio.Played, p => p.Path.EndsWith("Toque.ogg", StringComparison.Ordinal));

        TapTileAndOpenPlayer(host, "bom-dia-sol");
        Assert.Equal(SongFiles("bom-dia-sol"), Slots());
    }

    [Fact]
    public void The_karaoke_choice_is_lit_on_arrival_swaps_with_a_tap_and_is_still_lit_after_going_home_and_back()
    {
        // Uses the whole content directory, because the main menu is not in the small folder. The
        // decoder knows no clips here, which is enough as no tile is tapped and the player is
        // never opened.
        var host = new TestHost(AppContext.BaseDirectory, [AppManifest.Assembly], tags: AppManifest.Tags,
                                videoDecoder: new ScriptedVideoDecoder());
        host.LoadScene("Menu Principal");
        host.Step(2);
        // Drags the row of cards 600 to the left, then waits for it to come to rest, so that the
        // click in the middle lands on the songs card.
        host.Drag(new Vector2(1000, 345), new Vector2(400, 345));
        host.Step(150);
        host.Click(FrontCard);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Menu 3"]), 50, "the songs to open");
        // Read as soon as the menu is the only scene, with no further frame, so the choice must be
        // lit from the start and not fade in.
        Assert.Equal(("lit", "dim"), (Look(host, "Cantar"), Look(host, "Karaoke")));

        host.Step(2);
        host.Click(Karaoke);
        // Look accepts only final values, so the change is given 60 frames to finish before it is
        // read.
        host.Step(60);
        Assert.True(VideoLoader.useKaraokeVersion);
        Assert.Equal(("dim", "lit"), (Look(host, "Cantar"), Look(host, "Karaoke")));
        Assert.Contains(host.Platform.Audio.Played, p => p.Path.EndsWith("Menu 3/Media/Karaoke.ogg", StringComparison.Ordinal));

        // Home stands on the songs card, which leads straight back, karaoke already lit in the first frame.
        host.Click(Home);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Menu Principal"]), 50, "the main menu to open");
        host.Step(2);
        host.Click(FrontCard);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Menu 3"]), 50, "the songs to open again");
        Assert.Equal(("dim", "lit"), (Look(host, "Cantar"), Look(host, "Karaoke")));

        host.Step(2);
        // Tapping the other picture must undo everything the first tap did, the flag as well as
        // both looks, and play its own sound.
        host.Click(SingAlong);
        host.Step(60);
        Assert.False(VideoLoader.useKaraokeVersion);
        Assert.Equal(("lit", "dim"), (Look(host, "Cantar"), Look(host, "Karaoke")));
        Assert.Contains(host.Platform.Audio.Played, p => p.Path.EndsWith("Menu 3/Media/Cantar.ogg", StringComparison.Ordinal));
    }
}
