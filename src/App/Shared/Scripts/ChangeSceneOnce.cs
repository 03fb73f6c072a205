using Engine.Objects;

namespace App;

/// <summary>
/// Leaves once: bound in the scene to a button's click, the first call changes to the scene the
/// <see cref="ScenePicker"/> on its object names; later calls (a second quick tap, a tap on top of
/// the progress bar's own press at the end) do nothing until that scene has replaced this one.
/// </summary>
[Requires(typeof(ScenePicker))]
public sealed class ChangeSceneOnce : Behaviour
{
    private bool _changing;

    public void ChangeScene()
    {
        if (_changing) return;
        _changing = true;
        GetComponent<ScenePicker>()!.ChangeScene();
    }
}
