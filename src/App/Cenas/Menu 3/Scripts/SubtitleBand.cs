using System.Numerics;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// The soft band behind the words: shown only while there are words on screen, as tall as their
/// lines and a margin. Its object holds the words' label, whose switching off hides the band too.
/// </summary>
[Requires(typeof(Image))]
public sealed class SubtitleBand : Behaviour
{
    /// <summary>The words; set in the scene.</summary>
    public Label? subtitleText;

    /// <summary>Space above and below the lines, in canvas units.</summary>
    public float margin = 14;

    private Image? _band;

    protected override void OnCreate() => _band = GetComponent<Image>();

    protected override void OnUpdate()
    {
        var words = subtitleText!;
        var text = words.Text;
        _band!.Enabled = text.Length > 0 && words.SceneObject.ActiveInHierarchy;
        if (!_band.Enabled) return;
        var lines = 1;
        foreach (var c in text)
            if (c == '\n') lines++;
        var height = words.FontSize * (words.LineSpacing * (lines - 1) + 1.15f) + 2 * margin;
        var rect = SceneObject.Rect!;
        if (rect.SizeDelta.Y != height) rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }
}
