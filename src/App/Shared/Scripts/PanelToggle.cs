using Engine.Assets;
using Engine.Motion;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// A button that slides a panel up into view or down out of it, and shows its open or closed
/// picture once the slide has ended. Pressing it again mid-slide starts a second slide at once;
/// each ending shows the picture of the state asked for last.
/// </summary>
[Requires(typeof(Button), typeof(Image))]
public class PanelToggle : ExposableBehaviour
{
    /// <summary>The panel that slides.</summary>
    public SceneObject? panel;
    public Sprite? spriteWhenOpen;
    public Sprite? spriteWhenClose;
    public Ease easeType;

    /// <summary>The scene object named "Canvas", found at creation: the closed position follows its scale.</summary>
    public SceneObject? canvas;

    /// <summary>Whether the panel is open or opening.</summary>
    public bool isOpen;

    public float durationInSeconds = 0.5f;

    [ExposeProperty]
    public bool IsOpen
    {
        get => isOpen;
        set
        {
            isOpen = value;
            var target = value ? 0f : canvas!.Transform.WorldScale.X * -53.33333f;
            // The tween ends without its completion when the panel or this toggle is destroyed
            // first (a scene change mid-slide), so the picture is never set on an image that is gone.
            panel!.Transform.MoveY(target, durationInSeconds, owner: this)
                .SetEase(easeType)
                .OnComplete(ShowState);
        }
    }

    public void ToggleIsOpen() => IsOpen = !isOpen;

    protected override void OnCreate()
    {
        canvas = World.FindObjectByName("Canvas");
        GetComponent<Button>()!.OnClick.AddListener(ToggleIsOpen);
    }

    protected override void OnDisable() => GetComponent<Button>()?.OnClick.Clear();

    private void ShowState() => GetComponent<Image>()!.Sprite = isOpen ? spriteWhenOpen : spriteWhenClose;
}
