using Engine;
using Engine.Assets;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// One of a row of choices a grown-up taps (the panel's languages): the chosen one shows the
/// chosen picture and its label's chosen colour, the others the plain ones. A tap tells
/// <see cref="Chosen"/>, and whoever listens decides what is chosen and calls <see cref="Show"/>.
/// </summary>
[Requires(typeof(Button))]
public sealed class ChoiceButton : Behaviour
{
    public Image? face;
    public Label? label;
    public Sprite? chosenSprite;
    public Sprite? otherSprite;
    public Color chosenColor = Color.White;
    public Color otherColor = Color.Black;

    public bool IsChosen { get; private set; }

    /// <summary>Raised after a tap, in phase 4, whether or not the choice was already this one.</summary>
    public event Action? Chosen;

    protected override void OnCreate()
    {
        GetComponent<Button>()!.OnClick.AddListener(() => Chosen?.Invoke());
        Show(IsChosen);
    }

    /// <summary>Shows the button as chosen or not, without telling anyone.</summary>
    public void Show(bool chosen)
    {
        IsChosen = chosen;
        if (face is { Exists: true }) face.Sprite = chosen ? chosenSprite : otherSprite;
        if (label is { Exists: true }) label.Color = chosen ? chosenColor : otherColor;
    }
}
