using System.Numerics;
using Engine;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// One of the song menu's two choice pictures (sing along or karaoke): lit and full size while
/// <see cref="VideoLoader.useKaraokeVersion"/> names its choice, dim and smaller otherwise. It shows
/// the flag as it finds it when the menu opens, and follows it in the frame a tap changes it.
/// </summary>
[Requires(typeof(UiRect))]
public sealed class KaraokeChoiceLight : Behaviour
{
    /// <summary>How big the picture stands while it is not the choice, against its full size.</summary>
    public const float DimScale = 0.7f;

    /// <summary>The tint of the picture while it is not the choice: paler and a little see-through.</summary>
    public static readonly Color DimColor = new(190, 180, 215, 190);

    /// <summary>The share of the way to its new size the picture goes in a second, so a swap grows and shrinks rather than jumps.</summary>
    private const float EasePerSecond = 12;

    /// <summary>True for the karaoke picture, false for the sing-along one; set in the scene.</summary>
    public bool showsKaraoke;

    /// <summary>The glow behind the picture, shown only while it is the choice; set in the scene.</summary>
    public SceneObject? glow;

    /// <summary>The picture itself, tinted dim while it is not the choice; set in the scene.</summary>
    public Image? drawing;

    /// <summary>The state last shown; null until the first look at the flag.</summary>
    private bool? _lit;

    /// <summary>Whether this picture is the choice now.</summary>
    public bool IsLit => VideoLoader.useKaraokeVersion == showsKaraoke;

    // On arrival the picture stands at its size at once: the menu opens with the choice already shown.
    protected override void OnCreate()
    {
        Show(IsLit);
        Transform.LocalScale = new Vector3(TargetScale, TargetScale, 1);
    }

    protected override void OnUpdate()
    {
        if (_lit != IsLit) Show(IsLit);
        var scale = Transform.LocalScale.X;
        if (scale == TargetScale) return;
        var step = Math.Min(1, EasePerSecond * World.Time.FrameTime);
        scale += (TargetScale - scale) * step;
        if (Math.Abs(TargetScale - scale) < 0.002f) scale = TargetScale;
        Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    private float TargetScale => _lit == true ? 1 : DimScale;

    private void Show(bool lit)
    {
        _lit = lit;
        glow?.SetActive(lit);
        if (drawing is not null) drawing.Color = lit ? Color.White : DimColor;
    }
}
