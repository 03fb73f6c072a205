using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// Small marks on the progress bar where the song's lyric lines start, made once the song is known.
/// Sing-along mode only; they hide with the words and never take the pointer, so a press on one is
/// a press on the bar.
/// </summary>
public sealed class LyricMarks : Behaviour
{
    public SubtitleSync? subtitleSync;

    /// <summary>Width of a mark in canvas units.</summary>
    public float width = 6;

    /// <summary>Share of the bar's height a mark covers, centred.</summary>
    public float height = 0.6f;

    public Engine.Color color = new(255, 255, 255, 220);

    private readonly List<Image> _marks = new();
    private bool _shown = true;

    protected override void OnStart()
    {
        var sync = subtitleSync!;
        var length = sync.videoPlayer!.Length;
        if (sync.srtFile is not { } words || length <= 0) return;
        foreach (var cue in words.Subtitles)
        {
            if (cue.StartTime is not { } start) continue;
            var at = (float)Math.Clamp(start.TotalMilliseconds / 1000.0 / length, 0, 1);
            var mark = World.CreateObject("Marca", SceneObject, ui: true);
            var rect = mark.Rect!;
            rect.AnchorMin = new System.Numerics.Vector2(at, (1 - height) / 2);
            rect.AnchorMax = new System.Numerics.Vector2(at, (1 + height) / 2);
            rect.SizeDelta = new System.Numerics.Vector2(width, 0);
            var image = mark.AddComponent<Image>();
            image.Color = color;
            image.RaycastTarget = false;
            _marks.Add(image);
        }
    }

    protected override void OnUpdate()
    {
        var shown = subtitleSync!.subtitleText!.SceneObject.ActiveInHierarchy;
        if (shown == _shown) return;
        _shown = shown;
        foreach (var mark in _marks) mark.Enabled = shown;
    }
}
