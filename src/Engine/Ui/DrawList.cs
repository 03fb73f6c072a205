using System.Numerics;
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
public readonly struct DrawCall(
    DrawCallKind kind, in Matrix3x2 transform, Rect rect, Rect source, Color color,
    ITexture? texture = null, int textureVersion = 0, string? text = null, Vector2 textTopLeft = default, float textSize = 0)
    : IEquatable<DrawCall>
{
    public DrawCallKind Kind { get; } = kind;
    public Matrix3x2 Transform { get; } = transform;
    public Rect Rect { get; } = rect;
    public Rect Source { get; } = source;
    public Color Color { get; } = color;
    public ITexture? Texture { get; } = texture;
    public int TextureVersion { get; } = textureVersion;
    public string? Text { get; } = text;
    public Vector2 TextTopLeft { get; } = textTopLeft;
    public float TextSize { get; } = textSize;

    /// <summary>
    /// Whether the two draw the same: the same texture (the same object, at the same version) and
    /// text that is the same string or reads the same, with every number and colour equal.
    /// </summary>
    public bool Equals(DrawCall other) =>
        Kind == other.Kind
        && Color == other.Color
        && Rect == other.Rect
        && Transform.Equals(other.Transform)
        && ReferenceEquals(Texture, other.Texture) && TextureVersion == other.TextureVersion
        && Source == other.Source
        && (ReferenceEquals(Text, other.Text) || string.Equals(Text, other.Text, StringComparison.Ordinal))
        && TextTopLeft == other.TextTopLeft && TextSize == other.TextSize;

    public override bool Equals(object? obj) => obj is DrawCall other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Rect, Color, Texture, Text);

    public static bool operator ==(DrawCall left, DrawCall right) => left.Equals(right);
    public static bool operator !=(DrawCall left, DrawCall right) => !left.Equals(right);
}

/// <summary>
/// The draw calls of one frame, in the order drawn, with the surface size and clear colour they
/// were drawn for. The UI records into one in phase 8; the frame driver compares it with the list
/// last presented and hands it to the backend only when they differ. Reused from frame to frame, so
/// recording allocates nothing once it has grown to the screen's size.
/// </summary>
public sealed class DrawList
{
    private DrawCall[] _calls = new DrawCall[256];
    private IGraphics? _device;

    /// <summary>How many draw calls the list holds.</summary>
    public int Count { get; private set; }

    /// <summary>The draw calls, in the order drawn. Valid until the list is begun again.</summary>
    public ReadOnlySpan<DrawCall> Calls => _calls.AsSpan(0, Count);

    /// <summary>The surface size the list was drawn for, in pixels.</summary>
    public Vector2 SurfaceSize { get; private set; }

    /// <summary>What the surface is cleared to before the calls are drawn.</summary>
    public Color ClearColor { get; private set; }

    /// <summary>
    /// Where the next calls' coordinates go: from local units (y upward) to surface pixels. The UI
    /// sets it once per object, so its rectangles, pictures and text turn and scale with it.
    /// </summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>Empties the list for a new frame on the device's surface, as it is now.</summary>
    public void Begin(IGraphics device, Color clear)
    {
        _device = device;
        Begin(device.SurfaceSize, clear);
    }

    /// <summary>Empties the list for a new frame of the given size, with no device to measure text or make textures.</summary>
    public void Begin(Vector2 surfaceSize, Color clear)
    {
        Count = 0;
        SurfaceSize = surfaceSize;
        ClearColor = clear;
        Transform = Matrix3x2.Identity;
    }

    public void FillRect(Rect rect, Color color) => Add(new DrawCall(DrawCallKind.FillRect, Transform, rect, default, color));

    /// <summary>
    /// Draws part of a texture stretched over the rectangle, multiplied by the tint; see
    /// <see cref="IGraphics.WholeTexture"/>. The version tells a texture whose pixels have changed
    /// (a video's next frame) from the same texture as it was.
    /// </summary>
    public void DrawTexture(ITexture texture, int version, Rect source, Rect rect, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(new DrawCall(DrawCallKind.Texture, Transform, rect, source, tint, texture, version));
    }

    /// <summary>Draws one line of text whose line box has its upper-left corner at the point (local units).</summary>
    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        Add(new DrawCall(DrawCallKind.Text, Transform, default, default, color, text: text, textTopLeft: topLeft, textSize: size));
    }

    /// <summary>Whether the two lists draw the same picture: same surface, same clear colour, the same calls in the same order.</summary>
    public bool SameAs(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Count != other.Count || SurfaceSize != other.SurfaceSize || ClearColor != other.ClearColor) return false;
        var mine = Calls;
        var theirs = other.Calls;
        for (var i = 0; i < mine.Length; i++)
            if (!mine[i].Equals(theirs[i])) return false;
        return true;
    }

    /// <summary>An engine texture, made on the device the list was begun for when first drawn.</summary>
    internal void DrawTexture(Texture texture, Rect source, Rect rect, Color tint) =>
        DrawTexture(texture.TextureFor(Device), texture.Version, source, rect, tint);

    /// <summary>One line of text as the device will draw it, in pixels.</summary>
    internal Vector2 MeasureText(string text, float size) => Device.MeasureText(text, size);

    private IGraphics Device => _device ?? throw new InvalidOperationException("the draw list was begun without a device");

    private void Add(in DrawCall call)
    {
        if (Count == _calls.Length) Array.Resize(ref _calls, _calls.Length * 2);
        _calls[Count++] = call;
    }
}
