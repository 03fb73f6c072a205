using Engine.Assets;
using Engine.Input;
using Engine.Media.Video;
using Engine.Objects;

namespace App;

/// <summary>
/// A song tile: a tap copies its song's clips, subtitles and thumbnail into the slots the player
/// scene reads when it opens. The slots live for the whole run; every tile clears them as it is
/// made, so opening the song menu forgets the last choice. The karaoke choice is kept.
/// </summary>
[Requires(typeof(PointerEventTrigger))]
public sealed class VideoLoader : Behaviour
{
    public static VideoClip? currentLetsSingVideo;
    public static VideoClip? currentKaraokeVideo;
    public static TextAsset? currentSubtitleAsset;
    public static Sprite? currentThumbnail;

    /// <summary>Play the karaoke clip instead of the sing-along one; false at start, set only by <see cref="KaraokeToggler"/>.</summary>
    public static bool useKaraokeVersion;

    public VideoClip? letsSingVideo;
    public VideoClip? karaokeVideo;
    public TextAsset? subtitleAsset;
    public Sprite? thumbnail;

    protected override void OnCreate()
    {
        GetComponent<PointerEventTrigger>()!.AddListener(PointerEventType.PointerClick, OnPointerClick);
        currentLetsSingVideo = null;
        currentKaraokeVideo = null;
        currentSubtitleAsset = null;
        currentThumbnail = null;
        // What the last visit chose and nothing holds any more can go now, before the child chooses.
        GC.Collect();
    }

    public void OnPointerClick(PointerEventData data)
    {
        currentLetsSingVideo = letsSingVideo;
        currentKaraokeVideo = karaokeVideo;
        currentSubtitleAsset = subtitleAsset;
        currentThumbnail = thumbnail;
    }

    /// <summary>Every entry of the tile's trigger goes, the scene's own included; enabling the tile again does not bring them back.</summary>
    protected override void OnDisable() => GetComponent<PointerEventTrigger>()?.Triggers.Clear();
}
