using Engine.Assets;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// A switch a grown-up taps on or off: its track shows the on or the off picture and its knob sits
/// at the right or the left end. A tap flips it and tells <see cref="Changed"/>; code that only
/// shows a state (one set elsewhere, such as F11's full screen) calls <see cref="Show"/>.
/// </summary>
[Requires(typeof(Button))]
public sealed class OnOffSwitch : Behaviour
{
    public Image? track;
    public UiRect? knob;
    public Sprite? onSprite;
    public Sprite? offSprite;

    /// <summary>How far the knob sits in from the track's end, in the track's units.</summary>
    public const float KnobInset = 6;

    public bool IsOn { get; private set; }

    /// <summary>Raised with the new state after a tap, in phase 4.</summary>
    public event Action<bool>? Changed;

    protected override void OnCreate()
    {
        GetComponent<Button>()!.OnClick.AddListener(Flip);
        Show(IsOn);
    }

    /// <summary>Flips the switch, as a tap does.</summary>
    public void Flip()
    {
        Show(!IsOn);
        Changed?.Invoke(IsOn);
    }

    /// <summary>Shows the state without telling anyone.</summary>
    public void Show(bool on)
    {
        IsOn = on;
        if (track is { Exists: true }) track.Sprite = on ? onSprite : offSprite;
        if (knob is not { Exists: true }) return;
        var end = on ? 1f : 0f;
        knob.AnchorMin = knob.AnchorMin with { X = end };
        knob.AnchorMax = knob.AnchorMax with { X = end };
        knob.Pivot = knob.Pivot with { X = end };
        knob.AnchoredPosition = knob.AnchoredPosition with { X = on ? -KnobInset : KnobInset };
    }
}
