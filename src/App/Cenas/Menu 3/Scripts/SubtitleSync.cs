using System.Collections;
using System.Diagnostics;
using Engine.Assets;
using Engine.Media.Video;
using Engine.Objects;
using Engine.Routines;
using Engine.Ui;
using SRT;

namespace App;

/// <summary>
/// The song player: plays the song chosen in the song menu (its karaoke clip, or the sing-along one
/// with its words) and shows, every frame, the lyric line of the video's moment. The play and pause
/// buttons take turns; the video's end pauses it. The choice and the words are read once, at creation.
/// </summary>
public sealed class SubtitleSync : Behaviour
{
    public VideoPlayer? videoPlayer;

    /// <summary>Start playing at once; otherwise start paused with the play button showing.</summary>
    public bool autoPlay;

    public Button? playToggle;
    public Button? pauseToggle;

    /// <summary>Shows or hides the words; optional.</summary>
    public Button? subtitleToggle;

    /// <summary>
    /// The words button's picture while the words are hidden; its image's own picture shows while
    /// they are on. Optional: without it the button looks the same either way.
    /// </summary>
    public Sprite? subtitleOffSprite;

    /// <summary>Where the line of the moment is shown; its object is what the words button switches.</summary>
    public Label? subtitleText;

    /// <summary>The scene's progress bar, found at creation; once it has removed itself its flag is left alone.</summary>
    public VideoProgressBar? videoProgressBar { get; private set; }

    /// <summary>
    /// The song's words; null in karaoke mode, for a song without words and for words that cannot be
    /// read. Read as the file gave them: the player's index of them is made once, at creation.
    /// </summary>
    public SRTFile? srtFile { get; private set; }

    // Which cue is first on screen at a moment, looked up in O(log n) rather than by a walk of every
    // cue each frame: the same cue as the first that srtFile.GetSubtitlesAt gives.
    private CueIndex? _cues;

    // Every pause counts here: a PlayVideo still waiting for the player to be prepared ends without
    // playing once a pause has come after it, so the video never plays while the play button shows.
    private int _pauses;

    // The words button's picture for words on, as the scene gives it.
    private Sprite? _subtitleOnSprite;

    // The line shown last and its text, so that a line that stays builds no new text each frame.
    private Subtitle? _shownCue;
    private string _shownText = "";

    protected override void OnCreate()
    {
        videoProgressBar = World.FindObjectOfType<VideoProgressBar>();
        subtitleText!.Text = "";
        if (VideoLoader.useKaraokeVersion)
            videoPlayer!.Clip = VideoLoader.currentKaraokeVideo;
        else
        {
            videoPlayer!.Clip = VideoLoader.currentLetsSingVideo;
            if (VideoLoader.currentSubtitleAsset is { } words) srtFile = Read(words);
        }
        // Karaoke clips carry their own words, and a song without words, or whose file holds no cue, has none to switch.
        if (srtFile is null || srtFile.Subtitles.Count == 0) subtitleToggle?.SceneObject.SetActive(false);
        if (autoPlay) PlayButtonTrigger();
        else PauseButtonTrigger();
        playToggle!.OnClick.AddListener(PlayButtonTrigger);
        pauseToggle!.OnClick.AddListener(PauseButtonTrigger);
        subtitleToggle?.OnClick.AddListener(SubtitleButtonTrigger);
        _subtitleOnSprite = subtitleToggle?.GetComponent<Image>()?.Sprite;
        videoPlayer.LoopPointReached += PauseButtonTrigger;
    }

    /// <summary>
    /// The words, and the player's index of them. Words that are not valid SRT, or whose file cannot
    /// be read, are reported with their file, and the song plays without them.
    /// </summary>
    private SRTFile? Read(Engine.Assets.TextAsset words)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var text = words.Text;
            var read = clock.Elapsed.TotalMilliseconds;
            var file = new SRTFile(text);
            var parsed = clock.Elapsed.TotalMilliseconds;
            _cues = new CueIndex(file);
            World.Log.Info(FormattableString.Invariant(
                $"words: {words.Path}: {file.Subtitles.Count} cues; file read in {read:0.0} ms, cues in {parsed - read:0.0} ms, index in {clock.Elapsed.TotalMilliseconds - parsed:0.0} ms"));
            return file;
        }
        catch (FormatException e)
        {
            World.Log.Error($"{words.Path}: the song's words cannot be read ({e.Message} {e.InnerException?.Message}); it plays without them");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"{words.Path}: the song's words cannot be read ({e.Message}); it plays without them");
        }
        return null;
    }

    private void PlayButtonTrigger()
    {
        playToggle!.SceneObject.SetActive(false);
        pauseToggle!.SceneObject.SetActive(true);
        StartRoutine(PlayVideo());
    }

    private IEnumerator PlayVideo()
    {
        var pausesBefore = _pauses;
        videoPlayer!.Prepare();
        yield return new WaitUntil(() => videoPlayer.IsPrepared || _pauses != pausesBefore);
        if (_pauses != pausesBefore) yield break;
        World.Log.Info($"player: play at {videoPlayer.Time:0.00} s");
        videoPlayer.Play();
        if (videoProgressBar is { Exists: true } bar) bar.isPlaying = true;
    }

    private void PauseButtonTrigger()
    {
        _pauses++;
        playToggle!.SceneObject.SetActive(true);
        pauseToggle!.SceneObject.SetActive(false);
        World.Log.Info($"player: pause at {videoPlayer!.Time:0.00} s");
        videoPlayer.Pause();
        if (videoProgressBar is { Exists: true } bar) bar.isPlaying = false;
    }

    /// <summary>The video's end: the same as the pause button.</summary>
    private void PauseButtonTrigger(VideoPlayer source) => PauseButtonTrigger();

    private void SubtitleButtonTrigger()
    {
        var words = subtitleText!.SceneObject;
        var on = !words.ActiveInHierarchy;
        words.SetActive(on);
        if (subtitleOffSprite is not null && subtitleToggle!.GetComponent<Image>() is { } look)
            look.Sprite = on ? _subtitleOnSprite : subtitleOffSprite;
    }

    protected override void OnUpdate()
    {
        if (_cues is null) return;
        // Whole milliseconds, halves away from zero: 1.0625 s is 1063 ms.
        var ms = (long)Math.Round(videoPlayer!.Time * 1000, MidpointRounding.AwayFromZero);
        var cue = _cues.FirstAt(new TimeSpan(ms * TimeSpan.TicksPerMillisecond));
        if (cue != _shownCue)
        {
            _shownCue = cue;
            _shownText = cue is null ? "" : string.Join('\n', cue.Lines);
        }
        subtitleText!.Text = _shownText;
    }

    /// <summary>The buttons' listeners and the end's go, and are not added again if it is enabled again.</summary>
    protected override void OnDisable()
    {
        playToggle?.OnClick.RemoveAllListeners();
        pauseToggle?.OnClick.RemoveAllListeners();
        subtitleToggle?.OnClick.RemoveAllListeners();
        if (videoPlayer is not null) videoPlayer.LoopPointReached -= PauseButtonTrigger;
    }
}
