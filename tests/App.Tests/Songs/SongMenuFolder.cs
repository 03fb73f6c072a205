using Engine.Assets;
using Engine.Headless;
using Engine.Media.Video;
using Engine.Objects;

namespace App.Tests.Songs;

/// <summary>
/// The shipped "Menu 3" with what it draws, in a throwaway content root beside a stand-in "Player"
/// that writes down the song it finds as it is made, and shows the chosen thumbnail as the real one
/// does. The clips are not copied: the scripted decoder knows them by name.
/// </summary>
public sealed class SongMenuFolder : IDisposable
{
    public static readonly string[] Songs = ["bom-dia-sol", "na-lagoa", "pisca-estrelinha"];

    private readonly ContentFolder _folder = new();

    public SongMenuFolder()
    {
        var shipped = AppContext.BaseDirectory;
        foreach (var dir in new[] { "Cenas/Menu 3", "Shared" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(shipped, dir), "*", SearchOption.AllDirectories))
                // Its own scene only: a player shipped beside it would be a second "Player".
                if (!file.EndsWith(".mp4", StringComparison.Ordinal) && (!file.EndsWith(".scene.yaml", StringComparison.Ordinal) || file.EndsWith("Menu 3.scene.yaml", StringComparison.Ordinal)))
                    _folder.With(Path.GetRelativePath(shipped, file), File.ReadAllBytes(file));
        const string shadow = "Cenas/Menu Principal/Media/Sombra.svg";
        _folder.With(shadow, File.ReadAllBytes(Path.Combine(shipped, shadow)));
        _folder.With("Cenas/Menu 3/Player.scene.yaml", """
            objects:
              - name: Palco
                components:
                  - SongAtArrival
              - name: Canvas
                rect: {}
                components:
                  - Canvas: { referenceResolution: [1334, 750] }
                children:
                  - name: Cartaz
                    rect: { sizeDelta: [400, 400] }
                    components:
                      - Image
                      - VideoLoaderThumbnail
            """);
    }

    /// <summary>A host over this content whose decoder knows both clips of every song.</summary>
    public TestHost Host()
    {
        var decoder = new ScriptedVideoDecoder();
        var info = new VideoInfo(Width: 64, Height: 36, FrameRate: 30, FrameCount: 90, AudioTrackCount: 0);
        foreach (var song in Songs)
            decoder.With($"{song}.mp4", info).With($"{song} Karaoke.mp4", info);
        return new TestHost(_folder.Root, [AppManifest.Assembly, typeof(SongMenuFolder).Assembly], tags: AppManifest.Tags, videoDecoder: decoder);
    }

    public void Dispose() => _folder.Dispose();
}

/// <summary>The stand-in player's one behaviour: the slots as they are when the player is made.</summary>
public sealed class SongAtArrival : Behaviour
{
    public static (VideoClip? LetsSing, VideoClip? Karaoke, TextAsset? Subtitles, Sprite? Thumbnail)? Found;

    protected override void OnCreate() =>
        Found = (VideoLoader.currentLetsSingVideo, VideoLoader.currentKaraokeVideo, VideoLoader.currentSubtitleAsset, VideoLoader.currentThumbnail);
}
