using Engine.Media.Video;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// A button that stops a video: a click pauses it and winds it back to 0 s. It touches neither the
/// play and pause buttons nor the progress bar's flag. Its listener goes when it is destroyed.
/// </summary>
[Requires(typeof(Button))]
public sealed class StopButton : Behaviour
{
    /// <summary>The player to stop; when not set (or gone), the first of the loaded scenes at creation.</summary>
    public VideoPlayer? videoPlayer;

    /// <summary>The button on the same object, taken at creation.</summary>
    public Button? button { get; private set; }

    private Action? _stop;

    protected override void OnCreate()
    {
        if (videoPlayer is not { Exists: true }) videoPlayer = World.FindObjectOfType<VideoPlayer>();
        button = GetComponent<Button>();
        _stop = Stop;
        button!.OnClick.AddListener(_stop);
    }

    private void Stop()
    {
        if (videoPlayer is not { Exists: true } player) return;
        World.Log.Info($"player: stop at {player.Time:0.00} s");
        player.Pause();
        player.Time = 0;
    }

    protected override void OnDestroy()
    {
        if (button is { Exists: true } && _stop is not null) button.OnClick.RemoveListener(_stop);
    }
}
