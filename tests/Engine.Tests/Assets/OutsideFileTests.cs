/*
 * Opens media by full path from a temporary directory beside the content root, and checks that a
 * text asset built on a reader function calls it at each read. The video test uses a scripted
 * decoder, so no real video is decoded.
 */
using Engine.Assets;
using Engine.Headless;
using Engine.Media.Video;

namespace Engine.Tests.Assets;

/// <summary>Files outside the content root, opened by full path: a video clip, and a text made by a reader at each read.</summary>
public class OutsideFileTests
{
    [Fact]
    public void A_video_outside_the_content_root_opens_by_its_full_path_as_a_new_clip_and_names_its_file_when_broken()
    {
        using var content = new ContentFolder().With("Cenas/nada.txt", "");
        var outside = Directory.CreateTempSubdirectory("playwheel-outside-").FullName;
        try
        {
            // The script goes by bare file name while the clips are opened by full path; neither
            // video is written to disk.
            var decoder = new ScriptedVideoDecoder().With("song.mp4", new VideoInfo(64, 36, 10, 30, 0)).Broken("bad.mp4", "no moov atom");
            var host = new TestHost(content.Root, videoDecoder: decoder);
            var good = Path.Combine(outside, "song.mp4");
            var bad = Path.Combine(outside, "bad.mp4");

            var clip = host.World.Assets.OpenVideo(good);
            var broken = host.World.Assets.OpenVideo(bad);

            Assert.Equal((good, good), (clip.Path, clip.FullPath));
            Assert.Equal(30, clip.Info!.FrameCount);
            // Opening the same path twice must give two separate clips.
            Assert.NotSame(clip, host.World.Assets.OpenVideo(good));
            // A broken video still yields a clip, with null Info and an Error naming the file,
            // whereas a relative path throws at once.
            Assert.Null(broken.Info);
            Assert.Contains(bad, broken.Error, StringComparison.Ordinal);
            Assert.Throws<ArgumentException>(() => host.World.Assets.OpenVideo("relative/song.mp4"));
        }
        finally
        {
            // Unlike the content folder, which its using declaration disposes, this directory must
            // be removed by hand, even when an assertion fails.
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_text_made_by_a_reader_is_made_again_at_each_read_and_kept_nowhere()
    {
        // Counts the reader's calls, so a cached text would show as a second "read 1".
        var reads = 0;
        var asset = new TextAsset("/family/song.srt", () => $"read {++reads}");

        Assert.Equal("read 1", asset.Text);
        Assert.Equal("read 2", asset.Text);
        Assert.Equal("/family/song.srt", asset.Path);
    }
}
