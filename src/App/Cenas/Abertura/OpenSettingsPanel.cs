using Engine.Objects;

namespace App;

/// <summary>The settings button's behaviour: the grown-ups' panel opens only through the parental gate.</summary>
[Requires(typeof(ScenePicker))]
public sealed class OpenSettingsPanel : Behaviour
{
    /// <summary>
    /// Shows a new sum on the gate whose right answer opens the scene the button's picker names (a
    /// wrong one first still leads there); bound to the button's click in the scene.
    /// </summary>
    public void Open()
    {
        var picker = GetComponent<ScenePicker>()!;
        DialogUI.Instance!.OnRightAnswer(picker.ChangeScene).Show();
    }
}
