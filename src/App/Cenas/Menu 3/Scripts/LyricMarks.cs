using System.Numerics;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// Small marks on the progress bar where the song's lyric lines start, made once the song is known.
/// Sing-along mode only; they hide with the words and never take the pointer, so a press on one is
/// a press on the bar. Marks that would touch or share a pixel of the bar as it is drawn now are
/// one mark from the first start to the last, so however many lines a song has there are never more
/// marks than the bar has pixel columns; they are laid out again when the bar's size in pixels changes.
/// </summary>
public sealed class LyricMarks : Behaviour
{
    public SubtitleSync? subtitleSync;

    /// <summary>Width of a mark in canvas units.</summary>
    public float width = 6;

    /// <summary>Share of the bar's height a mark covers, centred.</summary>
    public float height = 0.6f;

    public Engine.Color color = new(255, 255, 255, 220);

    // Where the lines start, as shares of the song (0 to 1), in ascending order.
    private float[] _starts = [];
    // The mark objects, the first MarkCount of them in use; the rest stay switched off for a later layout.
    private readonly List<Image> _marks = new();
    private bool _shown = true;
    private Vector2 _laidOutFor = new(-1, -1);

    /// <summary>How many marks the bar shows now.</summary>
    public int MarkCount { get; private set; }

    protected override void OnStart()
    {
        var sync = subtitleSync!;
        var length = sync.videoPlayer!.Length;
        if (sync.srtFile is not { } words || length <= 0) return;
        var starts = new float[words.Subtitles.Count];
        var count = 0;
        foreach (var cue in words.Subtitles)
            if (cue.StartTime is { } start)
                starts[count++] = (float)Math.Clamp(start.TotalMilliseconds / 1000.0 / length, 0, 1);
        Array.Resize(ref starts, count);
        Array.Sort(starts);
        _starts = starts;
        LayOut();
    }

    protected override void OnUpdate()
    {
        LayOut();
        var shown = subtitleSync!.subtitleText!.SceneObject.ActiveInHierarchy;
        if (shown == _shown) return;
        _shown = shown;
        for (var i = 0; i < MarkCount; i++) _marks[i].Enabled = shown;
    }

    /// <summary>Groups the starts into marks for the bar's width in pixels, when that has changed since the last time.</summary>
    private void LayOut()
    {
        if (_starts.Length == 0) return;
        var rect = SceneObject.Rect!;
        var scale = rect.WorldScale.X;
        var bar = rect.Size.X * scale;
        var size = new Vector2(bar, width * scale);
        if (size == _laidOutFor) return;
        _laidOutFor = size;

        // In pixel columns of the bar, from its left end: a mark covers every column its centre ± half
        // its width touches. A start joins the mark before it unless a whole column lies free between.
        var half = width * scale / 2.0;
        double LeftColumn(float start) => Math.Floor((double)start * bar - half);
        double RightColumn(float start) => Math.Ceiling((double)start * bar + half) - 1;
        var used = 0;
        var i = 0;
        while (i < _starts.Length)
        {
            var first = _starts[i];
            var last = first;
            for (i++; i < _starts.Length && LeftColumn(_starts[i]) <= RightColumn(last) + 1; i++) last = _starts[i];
            Place(used++, first, last);
        }
        for (var unused = used; unused < MarkCount; unused++) _marks[unused].SceneObject.SetActive(false);
        MarkCount = used;
    }

    private void Place(int index, float first, float last)
    {
        Image mark;
        if (index < _marks.Count)
        {
            mark = _marks[index];
            mark.SceneObject.SetActive(true);
        }
        else
        {
            mark = World.CreateObject("Marca", SceneObject, ui: true).AddComponent<Image>();
            mark.Color = color;
            mark.RaycastTarget = false;
            _marks.Add(mark);
        }
        mark.Enabled = _shown;
        // Stretched between the shares of its first and last start, and half a mark beyond each.
        var rect = mark.SceneObject.Rect!;
        rect.AnchorMin = new Vector2(first, (1 - height) / 2);
        rect.AnchorMax = new Vector2(last, (1 + height) / 2);
        rect.SizeDelta = new Vector2(width, 0);
    }
}
