/*
 * Loads a text asset through a headless host from a content folder on disk and compares its text
 * with what the file itself holds. The first test runs over byte patterns in several encodings,
 * well formed and broken, with the framework's own file reader as the reference. The second keeps
 * one loaded asset while its file is rewritten and then deleted.
 */
using System.Text;
using Engine.Assets;
using Engine.Headless;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace Engine.Tests.Assets;

/// <summary>A text asset reads its file at each read of its text and keeps nothing in between.</summary>
public class TextAssetTests
{
    /// <summary>
    /// Rows carry no expected text, since the test computes it from the same file. The UTF-32
    /// little-endian mark begins with the two bytes of the UTF-16 one, so a reader that checks the
    /// shorter mark first would get that row wrong.
    /// </summary>
    public static TheoryData<string, byte[]> Files => new()
    {
        { "empty", [] },
        { "plain UTF-8", Encoding.UTF8.GetBytes("1\r\n00:00:01,000 --> 00:00:02,000\r\nOlá ♪\r\n") },
        { "UTF-8 with its mark", [0xEF, 0xBB, 0xBF, .. "Olá"u8] },
        { "invalid UTF-8", [0x41, 0xC3, 0x28, 0xFF, 0xE2, 0x82, 0x1B, 0x5B, 0x32, 0x4A] },
        { "UTF-16 little-endian", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("Olá\n")] },
        { "UTF-16 big-endian", [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes("Olá\n")] },
        { "UTF-16 with an odd last byte", [0xFF, 0xFE, 0x41, 0x00, 0x42] },
        { "UTF-32 little-endian", [0xFF, 0xFE, 0x00, 0x00, .. Encoding.UTF32.GetBytes("Olá")] },
        { "UTF-32 big-endian", [0x00, 0x00, 0xFE, 0xFF, .. new UTF32Encoding(bigEndian: true, byteOrderMark: false).GetBytes("Olá")] },
        { "a mark and nothing else", [0xFF, 0xFE] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_text_is_what_reading_the_whole_file_as_text_gives(string name, byte[] bytes)
    {
        using var content = new ContentFolder().With("Words/song.srt", bytes);
        var host = new TestHost(content.Root);

        var asset = host.World.Assets.Load<TextAsset>("Words/song.srt", host.World.ComponentTypes);

        Assert.Equal(File.ReadAllText(Path.Combine(content.Root, "Words/song.srt")), asset.Text);
        Assert.Equal("Words/song.srt", asset.Path);
    }

    [Fact]
    public void A_read_after_the_file_changed_gives_the_new_text_and_one_after_it_went_names_it()
    {
        using var content = new ContentFolder().With("Words/song.srt", "one");
        var host = new TestHost(content.Root);
        var asset = host.World.Assets.Load<TextAsset>("Words/song.srt", host.World.ComponentTypes);
        var file = Path.Combine(content.Root, "Words/song.srt");

        // The asset was loaded while the file held "one", so getting "two" from the same object
        // shows that loading stored no text.
        File.WriteAllText(file, "two");
        Assert.Equal("two", asset.Text);

        File.Delete(file);
        // ThrowsAny also accepts types derived from IOException, such as FileNotFoundException.
        var error = Assert.ThrowsAny<IOException>(() => asset.Text);
        Assert.Contains("song.srt", error.Message);
    }
}
