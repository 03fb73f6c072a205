using System.Numerics;
using Engine.Assets;
using Engine.Headless;
using Engine.Media.Video;
using Engine.Ui;

namespace App.Tests.Player;

/// <summary>
/// The shipped "Player" scene, headless, with a scripted decoder: the song's clips probe as a 30 s
/// song at 10 frames a second (frame n starts at n/10 s) and hand out their frames at once. The
/// song menu's slots are set as a tile tap would set them, from the song's own assets.
/// </summary>
public sealed class PlayerStage : IDisposable
{
    public const string SingAlong = "Cenas/Menu 3/Songs/bom-dia-sol/bom-dia-sol.mp4";
    public const string Karaoke = "Cenas/Menu 3/Songs/bom-dia-sol/bom-dia-sol Karaoke.mp4";
    public static readonly VideoInfo Song = new(64, 36, 10, 300, 1);

    // Engine coordinates of the 1334 × 750 window (origin lower left).
    public static readonly Vector2 Close = new(84, 666);
    public static readonly Vector2 PlayOrPause = new(1250, 666);
    public static readonly Vector2 WordsButton = new(1106, 666);
    /// <summary>The bar's left and right ends, and its height, at the window's bottom.</summary>
    public const float BarLeft = 24, BarRight = 1310, BarY = 52;

    private readonly StringWriter _log = new();

    public ScriptedVideoDecoder Decoder { get; }

    /// <summary>The lines the engine and the player wrote to the log (what --log prints).</summary>
    public string[] LogLines => _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>How many times a load of the song menu was started.</summary>
    public int MenuLoads => LogLines.Count(l => l == "scene loading: Menu 3 (Single)");

    public bool MenuIsBack => Host.LoadedSceneNames.SequenceEqual(["Menu 3"]);

    /// <summary>Loads the player scene again with the slots as they are now, as a second visit would.</summary>
    public void Reopen() => Host.LoadScene("Player");

    /// <summary>Pauses with the pause button and moves the video to a moment, as a seek would; the words follow in the next frame.</summary>
    public void PausedAt(double seconds)
    {
        if (PauseShows) Button("Pausar").Press();
        Video.Time = seconds;
        Host.Step(2);
    }
    public TestHost Host { get; }

    /// <param name="words">The song's SRT text; null for a song without words.</param>
    public PlayerStage(string? words = "", bool karaoke = false, bool song = true, VideoInfo? info = null, bool hold = false)
    {
        Decoder = new ScriptedVideoDecoder()
            .With("bom-dia-sol.mp4", info ?? Song)
            .With("bom-dia-sol Karaoke.mp4", info ?? Song);
        Decoder.Hold = hold;
        Host = AppHost.Create(rethrowErrors: false, videoDecoder: Decoder, diagnostics: _log);
        var assets = Host.World.Assets;
        VideoLoader.useKaraokeVersion = karaoke;
        if (song)
        {
            VideoLoader.currentLetsSingVideo = assets.Load<VideoClip>(SingAlong, Host.World.ComponentTypes);
            VideoLoader.currentKaraokeVideo = assets.Load<VideoClip>(Karaoke, Host.World.ComponentTypes);
            VideoLoader.currentSubtitleAsset = words is null ? null : new TextAsset("Cenas/Menu 3/Songs/test.srt", words);
            VideoLoader.currentThumbnail = assets.Load<Sprite>("Cenas/Menu 3/Songs/bom-dia-sol/bom-dia-sol.png", Host.World.ComponentTypes);
        }
        Host.LoadScene("Player");
    }

    public VideoPlayer Video => Host.Find("Video")!.GetComponent<VideoPlayer>()!;
    public SubtitleSync Sync => Host.Find("Leitor")!.GetComponent<SubtitleSync>()!;
    public Label Words => Host.Find("Canvas/Faixa/Legenda")!.GetComponent<Label>()!;
    public VideoProgressBar? Bar => Host.Find("Canvas/Barra/Progresso")?.GetComponent<VideoProgressBar>();
    public Image Fill => Host.Find("Canvas/Barra/Progresso")!.GetComponent<Image>()!;
    public bool PlayShows => Host.Find("Canvas/Tocar") is { ActiveSelf: true };
    public bool PauseShows => Host.Find("Canvas/Pausar") is { ActiveSelf: true };
    public Button Button(string name) => Host.Find($"Canvas/{name}")!.GetComponent<Button>()!;

    /// <summary>The bar's x for a fraction of its length.</summary>
    public static float BarAt(float fraction) => BarLeft + (BarRight - BarLeft) * fraction;

    /// <summary>Runs frames until the video plays.</summary>
    public void UntilPlaying() => Host.StepUntil(() => Video.IsPlaying, 20, "the video to play");


    public void Dispose()
    {
        VideoLoader.currentLetsSingVideo = VideoLoader.currentKaraokeVideo = null;
        VideoLoader.currentSubtitleAsset = null;
        VideoLoader.currentThumbnail = null;
        VideoLoader.useKaraokeVersion = false;
        Host.World.Dispose();
    }
}
