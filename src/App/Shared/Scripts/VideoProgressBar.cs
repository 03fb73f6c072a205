using System.Collections;
using System.Numerics;
using Engine.Input;
using Engine.Media.Video;
using Engine.Objects;
using Engine.Routines;
using Engine.Ui;

namespace App;

/// <summary>
/// The song player's progress bar: its image fills with the video's progress every frame; a press
/// holds the fill, a drag moves it with the finger, and the release jumps the video there, playing
/// or paused as it was. Within a tenth of a second of the end it presses the close button once and
/// removes itself, keeping its last fill.
/// </summary>
[Requires(typeof(Image))]
public sealed class VideoProgressBar : Behaviour, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>How close to the end the player closes, in seconds (a 32-bit float, as the bar compares it).</summary>
    public const float CloseBeforeEnd = 0.1f;

    /// <summary>The player the bar shows and seeks; set in the scene.</summary>
    public VideoPlayer? videoPlayer;

    /// <summary>The scene picker on the close button; only its object's button is used. Set in the scene.</summary>
    public ScenePicker? closeButton;

    /// <summary>The fill: the image on the bar's own object, taken at creation.</summary>
    public Image? progress { get; private set; }

    /// <summary>True while the finger is down or dragging; the fill then shows the finger, not the video.</summary>
    public bool seeking { get; private set; }

    /// <summary>The last pointer position, in the fill image's own rectangle units.</summary>
    public Vector2 localPoint { get; private set; }

    /// <summary>A frame was reported ready since the last seek began.</summary>
    public bool isFrameReady;

    /// <summary>Whether the video plays when a seek ends; the player writes it when it plays or pauses.</summary>
    public bool isPlaying;

    private Button? _closeButton;

    protected override void OnCreate()
    {
        progress = GetComponent<Image>();
        _closeButton = closeButton!.GetComponent<Button>();
        videoPlayer!.SendFrameReadyEvents = true;
        videoPlayer.FrameReady += FrameReady;
    }

    protected override void OnUpdate()
    {
        // Read once, before the close: its listeners may wind the video back, and the fill the
        // child last saw (full, at the end) should stay as it was.
        var length = videoPlayer!.Length;
        var time = videoPlayer.Time;
        if (length - time <= CloseBeforeEnd)
        {
            World.Log.Info($"player: video end at {time:0.00} s of {length:0.00} s, closing");
            _closeButton!.OnClick.Invoke();
            // Removal waits for this frame's phase 7, so the fill below is still set this once.
            Destroy();
        }
        if (seeking) return;
        progress!.FillAmount = (float)(time / length);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => seeking = true;

    void IDragHandler.OnDrag(PointerEventData e)
    {
        UpdateProgressBar(e);
        seeking = true;
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e) => seeking = false;

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        var pct = UpdateProgressBar(e);
        StartRoutine(Seek(pct));
        seeking = false;
    }

    /// <summary>
    /// Jumps the video by some seconds, back when negative, as a release on the bar at that place
    /// does (held at either end, so a jump past the end ends the song); for keys.
    /// </summary>
    public void SeekBy(double seconds)
    {
        var length = videoPlayer!.Length;
        if (length <= 0) return;
        var pct = (float)Math.Clamp((videoPlayer.Time + seconds) / length, 0, 1);
        progress!.FillAmount = pct;
        StartRoutine(Seek(pct));
    }

    /// <summary>Moves the fill to the pointer's place along the bar and returns that fraction, 0 to 1.</summary>
    private float UpdateProgressBar(PointerEventData e)
    {
        var rect = progress!.SceneObject.Rect!;
        // A point that cannot be converted leaves what the conversion gave; the bar reports nothing.
        rect.ScreenToLocal(e.Position, out var local);
        localPoint = local;
        var left = rect.LocalRect.X;
        var right = left + rect.LocalRect.Width;
        var pct = left == right ? 0f : Math.Clamp((localPoint.X - left) / (right - left), 0f, 1f);
        progress.FillAmount = pct;
        return pct;
    }

    /// <summary>
    /// Jumps to the fraction's frame (the frame count itself at the right end, which the player takes
    /// as its end), nudges a paused player on until a frame is reported ready, then plays or pauses
    /// as <see cref="isPlaying"/> says at that moment: a pause pressed meanwhile wins.
    /// </summary>
    public IEnumerator Seek(float pct)
    {
        var player = videoPlayer!;
        isPlaying = player.IsPlaying;
        isFrameReady = false;
        var frame = (long)(pct * (float)player.FrameCount);
        World.Log.Info($"player: seek to frame {frame} of {player.FrameCount}");
        player.Frame = frame;
        yield return new WaitUntil(() =>
        {
            if (isFrameReady) return true;
            player.StepForward();
            return false;
        });
        if (isPlaying) player.Play();
        else player.Pause();
    }

    /// <summary>The player's frame-ready event: any frame counts.</summary>
    public void FrameReady(VideoPlayer source, long frameIdx) => isFrameReady = true;

    /// <summary>Mutes every sound track of the video; for controls set in the scene.</summary>
    public void Mute() => SetMute(true);

    /// <summary>Unmutes every sound track of the video; for controls set in the scene.</summary>
    public void UnMute() => SetMute(false);

    private void SetMute(bool mute)
    {
        for (ushort track = 0; track < videoPlayer!.AudioTrackCount; track++) videoPlayer.SetDirectAudioMute(track, mute);
    }

    protected override void OnDestroy()
    {
        if (videoPlayer is not null) videoPlayer.FrameReady -= FrameReady;
    }
}
