using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Media;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// The family's own songs on the song menu's row, after the shipped tiles: one tile each, in their
/// look (size, frame, the hover's shadow), named as the file is. The folder is read on a worker
/// each time the menu opens, so the menu is on screen and answers at once; the tiles come when the
/// listing does, and their pictures as they are made (<see cref="FamilyPosters"/>), those nearest
/// the part of the row on view first. With more tiles than fit, the row turns (<see cref="SongRowScroll"/>).
/// </summary>
/// <remarks>
/// Without the app setting <see cref="FolderSetting"/> there is no folder to read (tests, tools): the
/// executable sets it to the family's folder of its environment.
/// </remarks>
[Requires(typeof(UiRect))]
public sealed class FamilySongTiles : Behaviour
{
    /// <summary>The app setting that names the family's songs folder.</summary>
    public const string FolderSetting = "songs-folder";

    /// <summary>From one tile's middle to the next, and a tile's side, as the shipped tiles stand.</summary>
    public const float Pitch = 380;
    public const float TileSide = 290;

    /// <summary>The tiles' pictures being made at once; more would only slow the ones on view.</summary>
    public const int PostersAtOnce = 3;

    /// <summary>How far from the part of the row on view a picture is made ahead, in tiles.</summary>
    public const int PostersAhead = 8;

    /// <summary>Where the first of the family's tiles stands: after the shipped ones, a pitch on.</summary>
    public float firstX = 760;

    /// <summary>The tile's frame, the hover's shadow and the mark of a video that does not play; set in the scene.</summary>
    public Sprite? frame;
    public Sprite? shadow;
    public Sprite? cannotPlayMark;

    /// <summary>The pling at a tile's touch, as the shipped tiles give it.</summary>
    public AudioSource? touchSound;

    /// <summary>The colour of a tile while its picture is being made: the stage's soft lilac.</summary>
    public static readonly Color Waiting = new(233, 224, 245);

    private Task<(IReadOnlyList<FamilySong> Songs, string Lines)>? _listing;
    private readonly List<FamilySongTile> _tiles = [];
    private readonly List<(FamilySongTile Tile, Task<FamilyPoster> Making)> _making = [];
    private readonly HashSet<FamilySongTile> _asked = [];

    /// <summary>The family's tiles, in row order, once the listing has come.</summary>
    public IReadOnlyList<FamilySongTile> Tiles => _tiles;

    /// <summary>True once the folder has been read and its tiles made (at once when there is no folder to read).</summary>
    public bool Listed => _listing is null;

    protected override void OnCreate()
    {
        if (!World.Settings.AppSettings.TryGetValue(FolderSetting, out var folder)) return;
        // A folder on a slow or dying drive must not hold the frame: the menu shows, its tiles follow.
        _listing = Task.Run(() =>
        {
            var lines = new StringWriter();
            var songs = new FamilySongs(folder).List(lines);
            return (songs, lines.ToString());
        });
    }

    protected override void OnUpdate()
    {
        if (_listing is { IsCompleted: true } listing)
        {
            _listing = null;
            var (songs, lines) = listing.Result;
            foreach (var line in lines.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                World.Log.Error(line);
            MakeTiles(songs);
        }
        if (_tiles.Count == 0) return;
        ShowThoseOnView();
        MakePosters();
    }

    /// <summary>Draws the tiles on view and a tile either side of it (a swipe under way shows them), and no others.</summary>
    private void ShowThoseOnView()
    {
        var middle = -SceneObject.Rect!.AnchoredPosition.X;
        var half = (SceneObject.Parent?.Rect?.Size.X ?? 1334) / 2 + TileSide / 2 + Pitch;
        foreach (var tile in _tiles)
            tile.SetOnView(MathF.Abs(tile.SceneObject.Rect!.AnchoredPosition.X - middle) <= half);
    }

    private void MakeTiles(IReadOnlyList<FamilySong> songs)
    {
        if (songs.Count == 0) return;
        var row = SceneObject;
        for (var i = 0; i < songs.Count; i++)
            _tiles.Add(MakeTile(row, songs[i], new Vector2(firstX + i * Pitch, 0)));
        World.Log.Info($"family songs: {songs.Count} tiles");
        if (row.GetComponent<SongRowScroll>() is null) row.AddComponent<SongRowScroll>();
    }

    private FamilySongTile MakeTile(SceneObject row, FamilySong song, Vector2 at)
    {
        var obj = World.CreateObject(song.Name, row, ui: true, scene: SceneObject.Scene);
        var rect = obj.Rect!;
        rect.AnchoredPosition = at;
        rect.SizeDelta = new Vector2(TileSide, TileSide);
        var picture = obj.AddComponent<Image>();
        picture.Color = Waiting;
        var trigger = obj.AddComponent<PointerEventTrigger>();
        var tile = obj.AddComponent<FamilySongTile>();
        tile.Song = song;
        trigger.AddListener(PointerEventType.PointerDown, _ =>
        {
            if (!tile.CannotPlay) touchSound?.Play();
        });
        obj.AddComponent<ScenePicker>().scene = "Player";
        var hover = obj.AddComponent<ButtonHover>();
        hover.ShadowImage = shadow;
        hover.AskBeforeOpening(tile.Choose);

        // Under the frame and the name: a video that does not play dims its tile, and keeps its name.
        var mark = World.CreateObject("NaoToca", obj, ui: true, scene: SceneObject.Scene);
        Stretch(mark.Rect!, 0);
        var veil = mark.AddComponent<Image>();
        veil.Color = new Color(236, 236, 240, 190);
        veil.RaycastTarget = false;
        var face = World.CreateObject("Marca", mark, ui: true, scene: SceneObject.Scene);
        face.Rect!.SizeDelta = new Vector2(120, 120);
        face.Rect.AnchoredPosition = new Vector2(0, -30);
        var faceImage = face.AddComponent<Image>();
        faceImage.Sprite = cannotPlayMark;
        faceImage.RaycastTarget = false;
        mark.SetActive(false);

        var frameObj = World.CreateObject("Moldura", obj, ui: true, scene: SceneObject.Scene);
        Stretch(frameObj.Rect!, 18);
        frameObj.AddComponent<Image>().Sprite = frame;

        // The name across the tile's top, where the shipped posters carry theirs, as the file gives
        // it; on a solid band, so that a poster's own title or a bright frame does not show through.
        var band = World.CreateObject("Nome", obj, ui: true, scene: SceneObject.Scene);
        var bandRect = band.Rect!;
        bandRect.AnchorMin = new Vector2(0, 1);
        bandRect.AnchorMax = new Vector2(1, 1);
        bandRect.Pivot = new Vector2(0.5f, 1);
        bandRect.AnchoredPosition = new Vector2(0, -10);
        bandRect.SizeDelta = new Vector2(-20, 74);
        var bandImage = band.AddComponent<Image>();
        bandImage.Color = new Color(42, 18, 69);
        bandImage.RaycastTarget = false;
        var label = World.CreateObject("Texto", band, ui: true, scene: SceneObject.Scene);
        Stretch(label.Rect!, -12);
        var text = label.AddComponent<Label>();
        // A family's song name is theirs: shown as written, in no catalogue, never translated.
        text.Translate = false;
        text.Text = song.Name;
        // A long name takes two lines of a smaller size, so that it stays on its band.
        text.FontSize = song.Name.Length <= 14 ? 40 : 30;
        text.WordWrap = true;
        text.LineSpacing = 1.0f;
        text.Color = Color.White;
        text.Outline = new Color(42, 18, 69);

        tile.Bind(picture, mark, frameObj, band);
        return tile;
    }

    private static void Stretch(UiRect rect, float outset)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(outset, outset);
    }

    /// <summary>Takes in the pictures made, and starts the next ones: the tiles nearest the middle of the row on view first.</summary>
    private void MakePosters()
    {
        for (var i = _making.Count - 1; i >= 0; i--)
        {
            var (tile, making) = _making[i];
            if (!making.IsCompleted) continue;
            _making.RemoveAt(i);
            if (tile.Exists) tile.Show(making.Result);
        }
        if (_making.Count >= PostersAtOnce || _asked.Count == _tiles.Count) return;
        // The row's own x is where its middle tile stands, turned: the tile at local x = -x is in the middle.
        var middle = -SceneObject.Rect!.AnchoredPosition.X;
        var posters = FamilyPosters.Of(World);
        while (_making.Count < PostersAtOnce)
        {
            FamilySongTile? nearest = null;
            var best = float.MaxValue;
            foreach (var tile in _tiles)
            {
                if (_asked.Contains(tile)) continue;
                var distance = MathF.Abs(tile.SceneObject.Rect!.AnchoredPosition.X - middle);
                if (distance < best)
                {
                    best = distance;
                    nearest = tile;
                }
            }
            if (nearest is null || best > PostersAhead * Pitch) return;
            _asked.Add(nearest);
            var song = nearest.Song!;
            if (posters.Known(song) is { } known)
            {
                nearest.Show(known);
                continue;
            }
            _making.Add((nearest, Task.Run(() => posters.Make(song))));
        }
    }
}
