using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Assets;
using Engine.Platform;

namespace Engine.Ui;

/// <summary>What a recorded draw call draws.</summary>
public enum DrawCallKind { FillRect, Texture, Text }

/// <summary>
/// One draw call of a frame, in local units (y upward) that <see cref="Transform"/> places on the
/// surface. A fill has a rectangle and a colour; a texture also its source (fractions of the texture
/// from its lower left, as <see cref="IGraphics.WholeTexture"/>) and the texture's version at the time;
/// text has the upper-left corner of its line box, a size and a colour.
/// </summary>
public readonly record struct DrawCall(
    DrawCallKind Kind, Matrix3x2 Transform, Rect Rect, Rect Source, Color Color,
    ITexture? Texture, int TextureVersion, string? Text, Vector2 TextTopLeft, float TextSize);

/// <summary>
/// The draw calls of one frame, in the order drawn, with the surface size and clear colour they
/// were drawn for. The UI records into one in phase 8; the frame driver compares it with the list
/// last presented and hands it to the backend only when they differ. Reused from frame to frame, so
/// recording allocates nothing once it has grown to the screen's size.
/// </summary>
public sealed class DrawList
{
    // Numbers and references are kept apart, so that comparing two lists is one comparison of plain
    // memory and one walk of the references: a frame of 10,000 elements has about 27,000 calls.
    private Placement[] _placements = new Placement[256];
    private object?[] _resources = new object?[256];
    private int _resourcesHeld;
    private IGraphics? _device;
    // The textures drawn whose pixels change at a steady pace (playing videos), with their versions.
    private (ITexture Texture, int Version)[] _paced = new (ITexture, int)[2];
    private int _pacedCount;

    /// <summary>How many draw calls the list holds.</summary>
    public int Count { get; private set; }

    /// <summary>A draw call, in the order drawn (0 first).</summary>
    public DrawCall this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            ref readonly var p = ref _placements[index];
            var resource = _resources[index];
            return p.Kind == DrawCallKind.Text
                ? new DrawCall(p.Kind, p.Transform, default, default, p.Color, null, 0, (string)resource!, new Vector2(p.Rect.X, p.Rect.Y), p.Rect.Width)
                : new DrawCall(p.Kind, p.Transform, p.Rect, p.Source, p.Color, resource as ITexture, p.Version, null, default, 0);
        }
    }

    /// <summary>The surface size the list was drawn for, in pixels.</summary>
    public Vector2 SurfaceSize { get; private set; }

    /// <summary>What the surface is cleared to before the calls are drawn.</summary>
    public Color ClearColor { get; private set; }

    /// <summary>
    /// The shortest time between new pixels of the steadily changing textures the list draws (the
    /// frame interval of a playing video), in seconds; 0 when it draws none.
    /// </summary>
    internal double PixelInterval { get; private set; }

    /// <summary>
    /// Where the next calls' coordinates go: from local units (y upward) to surface pixels. The UI
    /// sets it once per object, so its rectangles, pictures and text turn and scale with it.
    /// </summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>Empties the list for a new frame on the device's surface, as it is now.</summary>
    public void Begin(IGraphics device, Color clear)
    {
        ArgumentNullException.ThrowIfNull(device);
        Begin(device.SurfaceSize, clear);
        _device = device;
    }

    /// <summary>Empties the list for a new frame of the given size, with no device to measure text or make textures.</summary>
    public void Begin(Vector2 surfaceSize, Color clear)
    {
        _device = null;
        // Slots past the last frame's calls let go of their textures and strings; the others are
        // overwritten (or found equal) by this frame's.
        if (_resourcesHeld > Count) Array.Clear(_resources, Count, _resourcesHeld - Count);
        _resourcesHeld = Count;
        Count = 0;
        Array.Clear(_paced, 0, _pacedCount);
        _pacedCount = 0;
        PixelInterval = 0;
        SurfaceSize = surfaceSize;
        ClearColor = clear;
        Transform = Matrix3x2.Identity;
    }

    public void FillRect(Rect rect, Color color) => Add(DrawCallKind.FillRect, rect, default, color, 0, null);

    /// <summary>
    /// Draws part of a texture stretched over the rectangle, multiplied by the tint; see
    /// <see cref="IGraphics.WholeTexture"/>. The version tells a texture whose pixels have changed
    /// (a video's next frame) from the same texture as it was.
    /// </summary>
    public void DrawTexture(ITexture texture, int version, Rect source, Rect rect, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(DrawCallKind.Texture, rect, source, tint, version, texture);
    }

    /// <summary>Draws one line of text whose line box has its upper-left corner at the point (local units).</summary>
    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        Add(DrawCallKind.Text, new Rect(topLeft.X, topLeft.Y, size, 0), default, color, 0, text);
    }

    /// <summary>
    /// Whether the two lists draw the same picture: the same surface and clear colour, and the same
    /// calls in the same order, with the same textures (the same objects, at the same versions) and
    /// texts that are the same strings or read the same. Numbers compare by their bits.
    /// </summary>
    public bool SameAs(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Count != other.Count || SurfaceSize != other.SurfaceSize || ClearColor != other.ClearColor) return false;
        if (!MemoryMarshal.AsBytes(_placements.AsSpan(0, Count)).SequenceEqual(MemoryMarshal.AsBytes(other._placements.AsSpan(0, Count))))
            return false;
        var mine = _resources;
        var theirs = other._resources;
        for (var i = 0; i < Count; i++)
        {
            var a = mine[i];
            var b = theirs[i];
            // Text built while drawing is a new string each frame; it is the same if it reads the same.
            if (!ReferenceEquals(a, b) && !(a is string text && b is string otherText && string.Equals(text, otherText, StringComparison.Ordinal)))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Whether every steadily changing texture this list draws is drawn by the other list at the same
    /// version: none of them has new pixels since, so their next ones are still to come.
    /// </summary>
    internal bool PacedTexturesSameAs(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        for (var i = 0; i < _pacedCount; i++)
        {
            var (texture, version) = _paced[i];
            var found = false;
            for (var j = 0; j < other._pacedCount && !found; j++)
                found = ReferenceEquals(other._paced[j].Texture, texture) && other._paced[j].Version == version;
            if (!found) return false;
        }
        return true;
    }

    /// <summary>An engine texture, made on the device the list was begun for when first drawn.</summary>
    internal void DrawTexture(Texture texture, Rect source, Rect rect, Color tint)
    {
        texture.Draw(this, source, rect, tint);
        var interval = texture.PixelInterval;
        if (interval > 0) Paced(texture.TextureFor(Device), texture.Version, interval);
    }

    private void Paced(ITexture texture, int version, double interval)
    {
        PixelInterval = PixelInterval > 0 ? Math.Min(PixelInterval, interval) : interval;
        for (var i = 0; i < _pacedCount; i++)
            if (ReferenceEquals(_paced[i].Texture, texture)) return;
        if (_pacedCount == _paced.Length) Array.Resize(ref _paced, _pacedCount * 2);
        _paced[_pacedCount++] = (texture, version);
    }

    /// <summary>One line of text as the device will draw it, in pixels.</summary>
    internal Vector2 MeasureText(string text, float size) => Device.MeasureText(text, size);

    internal IGraphics Device => _device ?? throw new InvalidOperationException("the draw list was begun without a device");

    private void Add(DrawCallKind kind, Rect rect, Rect source, Color color, int version, object? resource)
    {
        if (Count == _placements.Length)
        {
            Array.Resize(ref _placements, Count * 2);
            Array.Resize(ref _resources, Count * 2);
        }
        ref var p = ref _placements[Count];
        p.Kind = kind;
        p.Color = color;
        p.Version = version;
        p.Transform = Transform;
        p.Rect = rect;
        p.Source = source;
        // Most frames draw what the last frame in this list drew: the slot then already holds the
        // reference, and leaving it saves the collector's bookkeeping of a write.
        ref var slot = ref _resources[Count];
        if (!ReferenceEquals(slot, resource)) slot = resource;
        Count++;
        if (Count > _resourcesHeld) _resourcesHeld = Count;
    }

    /// <summary>A call's numbers; text keeps its corner in the rectangle's corner and its size in its width.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Placement
    {
        public DrawCallKind Kind;
        public Color Color;
        public int Version;
        public Matrix3x2 Transform;
        public Rect Rect;
        public Rect Source;
    }
}
