using Engine.Input;
using Engine.Objects;
using Engine.Platform;
using Engine.Ui;

namespace App;

/// <summary>
/// The song player from the keyboard: Space taps whichever of pause and play is showing, Left and
/// Right jump the song <see cref="SeekSeconds"/> back or on through the bar, and Escape taps the close
/// button. Each does what the tap or the release on the bar does, and nothing of its own.
/// </summary>
public sealed class PlayerKeys : Behaviour, IKeyPressHandler
{
    /// <summary>How far Left and Right jump, in seconds of the song.</summary>
    public const double SeekSeconds = 5;

    public Button? playToggle;
    public Button? pauseToggle;
    public VideoProgressBar? progressBar;
    public Button? closeButton;

    bool IKeyPressHandler.OnKeyPress(Key key)
    {
        switch (key)
        {
            case Key.Space:
                var showing = pauseToggle is { Exists: true, SceneObject.ActiveInHierarchy: true } ? pauseToggle : playToggle;
                if (showing is { Exists: true }) World.Tap(showing.SceneObject);
                return true;
            case Key.Left or Key.Right:
                // The bar removes itself at the song's end, when the player is leaving anyway.
                if (progressBar is { Exists: true } bar) bar.SeekBy(key == Key.Right ? SeekSeconds : -SeekSeconds);
                return true;
            case Key.Escape when closeButton is { Exists: true }:
                World.Tap(closeButton.SceneObject);
                return true;
            default:
                return false;
        }
    }
}
