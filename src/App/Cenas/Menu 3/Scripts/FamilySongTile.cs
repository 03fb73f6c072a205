using Engine.Assets;
using Engine.Media.Video;
using Engine.Objects;
using Engine.Ui;
using SRT;

namespace App;

/// <summary>
/// A tile of one of the family's songs (made by <see cref="FamilySongTiles"/>). A tap hands the song
/// to the player through the same four slots a shipped tile fills, then its <see cref="ButtonHover"/>
/// opens the player. It is no <see cref="VideoLoader"/>: it never clears the slots, so a tile that
/// appears after the menu opened wipes no choice. A video that cannot be played shows a soft mark;
/// its tap, and the tap of a song whose video has gone since the menu opened, is one line naming
/// the file and the button's gentle "no", and the menu stays as it was.
/// </summary>
public sealed class FamilySongTile : Behaviour
{
    /// <summary>The song; set by the row as the tile is made.</summary>
    internal FamilySong? Song;

    private Image? _picture;
    private SceneObject? _mark;
    private SceneObject[] _parts = [];
    private bool _onView = true;

    /// <summary>What was found of the video: its picture, or that it does not play; null until made.</summary>
    public FamilyPoster? Poster { get; private set; }

    /// <summary>True once the video is known not to play: the tile shows its mark and a tap opens nothing.</summary>
    public bool CannotPlay => Poster?.Unplayable is not null;

    internal void Bind(Image picture, SceneObject mark, params SceneObject[] parts)
    {
        _picture = picture;
        _mark = mark;
        _parts = parts;
    }

    /// <summary>
    /// Draws the tile, or not: a row of hundreds draws only the tiles on or near the view, since each
    /// tile drawn costs the frame its pictures and its name, wherever it stands. The tile itself stays
    /// active, so the keys still walk every tile.
    /// </summary>
    internal void SetOnView(bool on)
    {
        if (on == _onView) return;
        _onView = on;
        if (_picture is { Exists: true }) _picture.Enabled = on;
        foreach (var part in _parts) part.SetActive(on);
        _mark?.SetActive(on && CannotPlay);
    }

    /// <summary>Shows what was made for the tile. Main thread.</summary>
    internal void Show(FamilyPoster poster)
    {
        if (poster.Unplayable is { } why && Poster?.Unplayable is null) World.Log.Info($"family song does not play: {why}");
        Poster = poster;
        if (poster.Picture is { } picture && _picture is { Exists: true })
        {
            _picture.Sprite = picture;
            _picture.Color = Engine.Color.White;
        }
        _mark?.SetActive(_onView && poster.Unplayable is not null);
    }

    /// <summary>
    /// The tap: true once the slots hold this song (the player may open), false with one line when
    /// its video has gone or does not play.
    /// </summary>
    internal bool Choose()
    {
        var song = Song!;
        if (!File.Exists(song.Video))
        {
            World.Log.Error($"{song.Video}: the song's video is no longer there; nothing plays");
            return false;
        }
        if (FamilyPosters.Of(World).Known(song) is { } known) Show(known);
        if (Poster?.Unplayable is { } why)
        {
            World.Log.Error($"{why}; the song does not play");
            return false;
        }
        VideoLoader.currentLetsSingVideo = World.Assets.OpenVideo(song.Video);
        VideoLoader.currentKaraokeVideo = KaraokeClipFor(World.Assets, song);
        VideoLoader.currentSubtitleAsset = song.Subtitles is { } words ? WordsOf(World, words) : null;
        VideoLoader.currentThumbnail = Poster?.Picture;
        return true;
    }

    /// <summary>
    /// The clip the karaoke choice plays for a family's song: its own karaoke video when it has one,
    /// else the sing-along video with the voice turned down (where its sound is stereo; the player
    /// says so when it is not).
    /// </summary>
    public static VideoClip KaraokeClipFor(AssetStore assets, FamilySong song) =>
        song.Karaoke is { } karaoke ? assets.OpenVideo(karaoke) : assets.OpenVideo(song.Video).WithVoiceTurnedDown();

    /// <summary>
    /// A family's words, read forgivingly when the player reads them: the strict text the player's
    /// reader takes, and one line for what could not be read (cues left out, a file gone or of no cues).
    /// </summary>
    internal static TextAsset WordsOf(Engine.World world, string path) => new(path, () =>
    {
        var read = LenientSrt.ReadFile(path);
        if (read.Problem(path) is { } problem) world.Log.Error(problem);
        return read.Text;
    });
}
