using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// Shows which swatch was tapped last: its <see cref="ring"/> is on and every other swatch's is
/// off. The ring is a picture of its own around the swatch, so the swatch's colour never changes.
/// Which ring shows at the start is the scene's choice (the first swatch's).
/// </summary>
[Requires(typeof(Button))]
public sealed class ChosenSwatch : Behaviour
{
    /// <summary>The ring drawn around this swatch while it is the chosen one.</summary>
    public SceneObject? ring;

    protected override void OnStart() => GetComponent<Button>()!.OnClick.AddListener(Choose);

    /// <summary>Turns this swatch's ring on and the others' off.</summary>
    public void Choose()
    {
        foreach (var swatch in World.FindObjectsOfType<ChosenSwatch>())
            if (swatch.ring is { Exists: true } other) other.SetActive(swatch == this);
    }
}
