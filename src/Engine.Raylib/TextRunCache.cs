using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Text drawn in layers (a label's shadow and the eight strokes of its outline under the letters)
/// is drawn into a texture of its own once and then drawn as that one texture, so that a frame
/// pays for its pixels once instead of once a layer: the words over a playing song are drawn again
/// with every video frame. The layers are drawn at the same fraction of a pixel as on screen and
/// the texture is drawn pixel for pixel at a whole pixel, so it samples the glyphs where the
/// window would have; premultiplied blending composes the same, up to rounding. Text that moves
/// or changes size (a slide's title gliding in, a window being resized) is drawn straight until it
/// stands still. Main thread only, inside
/// <see cref="RaylibGraphics.Present"/>.
/// </summary>
internal sealed class TextRunCache : IDisposable
{
    /// <summary>Runs of fewer calls (one line, or a line and its shadow) are drawn straight: their texture would save little.</summary>
    public const int MinCalls = 3;

    private readonly List<Entry> _entries = new();
    private readonly RaylibWindow _window;
    private long _present;

    public TextRunCache(RaylibWindow window) => _window = window;

    /// <summary>One text call of a run as the window draws it: Raylib's units (y down), pixel size, premultiplied colour.</summary>
    public readonly record struct Call(string Text, Vector2 Position, float Pixels, RlColor Color);

    /// <summary>Call at the start of each present.</summary>
    public void BeginPresent() => _present++;

    /// <summary>
    /// Draws the run from its texture, making or refreshing that first when it stands still; false
    /// when the run moved since the last present and must be drawn straight this time.
    /// </summary>
    public bool TryDraw(ReadOnlySpan<Call> run, IRunPainter painter)
    {
        Entry? entry = null;
        foreach (var candidate in _entries)
        {
            if (candidate.UsedIn == _present || !candidate.SameText(run)) continue;
            if (candidate.SamePlace(run))
            {
                entry = candidate;
                break;
            }
            entry ??= candidate;
        }
        if (entry is null)
        {
            entry = new Entry();
            _entries.Add(entry);
            entry.Take(run);
        }
        else if (!entry.SamePlace(run))
        {
            // Moved: drawn straight until it is found in the same place twice running.
            entry.Take(run);
            entry.UsedIn = _present;
            entry.Painted = false;
            return false;
        }
        entry.UsedIn = _present;
        if (!entry.Painted && !Paint(entry, run, painter)) return false;
        var (origin, size) = (entry.Origin, entry.Size);
        DrawTexturePro(entry.Target.Texture, new Rectangle(0, 0, size.X, -size.Y), new Rectangle(origin.X, origin.Y, size.X, size.Y), Vector2.Zero, 0, RlColor.White);
        return true;
    }

    /// <summary>Call after the present's last draw has been flushed: the textures of runs this present did not draw are freed.</summary>
    public void EndPresent()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].UsedIn == _present) continue;
            Free(_entries[i]);
            _entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries) Free(entry);
        _entries.Clear();
    }

    private bool Paint(Entry entry, ReadOnlySpan<Call> run, IRunPainter painter)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var call in run)
        {
            if (call.Color.A == 0) continue;
            var (low, high) = painter.Bounds(call.Text, call.Position, call.Pixels);
            min = Vector2.Min(min, low);
            max = Vector2.Max(max, high);
        }
        if (min.X >= max.X || min.Y >= max.Y) return false;
        var origin = new Vector2(MathF.Floor(min.X), MathF.Floor(min.Y));
        var size = new Vector2(MathF.Ceiling(max.X) - origin.X, MathF.Ceiling(max.Y) - origin.Y);
        if (size.X > 4096 || size.Y > 4096) return false;
        if (entry.Target.Id == 0 || entry.Size != size)
        {
            Free(entry);
            var target = LoadRenderTexture((int)size.X, (int)size.Y);
            if (target.Id == 0 || target.Texture.Id == 0)
            {
                UnloadRenderTexture(target);
                return false;
            }
            SetTextureFilter(target.Texture, TextureFilter.Point);
            SetTextureWrap(target.Texture, TextureWrap.Clamp);
            entry.Target = target;
        }
        entry.Origin = origin;
        entry.Size = size;
        // Ending the target's mode puts back the window's viewport and projection; the blend mode stays.
        BeginTextureMode(entry.Target);
        Rlgl.ClearColor(0, 0, 0, 0);
        OpenGl.Clear(OpenGl.ColorBufferBit);
        foreach (var call in run) painter.Draw(call.Text, call.Position - origin, call.Pixels, call.Color);
        EndTextureMode();
        entry.Painted = true;
        return true;
    }

    private void Free(Entry entry)
    {
        if (entry.Target.Id != 0 && _window.IsOpen) UnloadRenderTexture(entry.Target);
        entry.Target = default;
        entry.Painted = false;
    }

    /// <summary>What the cache needs of the graphics: where a line's glyphs reach, and drawing one.</summary>
    public interface IRunPainter
    {
        /// <summary>The smallest rectangle (Raylib's units) that holds every glyph quad of the line at that place.</summary>
        (Vector2 Min, Vector2 Max) Bounds(string text, Vector2 position, float pixels);

        void Draw(string text, Vector2 position, float pixels, RlColor color);
    }

    private sealed class Entry
    {
        private Call[] _calls = [];
        private int _count;

        public RenderTexture2D Target;
        public Vector2 Origin;
        public Vector2 Size;
        public bool Painted;
        public long UsedIn;

        public void Take(ReadOnlySpan<Call> run)
        {
            if (_calls.Length < run.Length) _calls = new Call[run.Length];
            run.CopyTo(_calls);
            _count = run.Length;
        }

        /// <summary>The same lines and colours, in the same order, wherever they are and at whatever size.</summary>
        public bool SameText(ReadOnlySpan<Call> run)
        {
            if (run.Length != _count) return false;
            for (var i = 0; i < run.Length; i++)
            {
                ref readonly var mine = ref _calls[i];
                var theirs = run[i];
                if (!string.Equals(mine.Text, theirs.Text, StringComparison.Ordinal) || !mine.Color.Equals(theirs.Color)) return false;
            }
            return true;
        }

        /// <summary>
        /// Every line where it was and at its size, to the bit: a glide by a fraction of a pixel is a
        /// move, and so is the window being resized, which scales the text in every frame of it.
        /// </summary>
        public bool SamePlace(ReadOnlySpan<Call> run)
        {
            for (var i = 0; i < run.Length; i++)
                if (!SameBits(_calls[i].Position.X, run[i].Position.X) || !SameBits(_calls[i].Position.Y, run[i].Position.Y)
                    || !SameBits(_calls[i].Pixels, run[i].Pixels))
                    return false;
            return true;
        }

        private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    }
}
