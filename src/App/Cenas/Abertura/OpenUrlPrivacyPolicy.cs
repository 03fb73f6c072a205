using Engine.Objects;

namespace App;

/// <summary>The privacy button's behaviour: the page opens only through the parental gate.</summary>
public sealed class OpenUrlPrivacyPolicy : Behaviour
{
    /// <summary>Shows a default problem on the gate; bound to the privacy button's click in the scene.</summary>
    public void OpenUrl() => DialogUI.Instance!.Show();
}
