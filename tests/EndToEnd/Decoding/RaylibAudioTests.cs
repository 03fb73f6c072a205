/*
 * Reads sound files through RaylibAudio and checks the decoded length, the start of playback and
 * the error for a broken file. Each test has its own RaylibAudio and temporary folder, both
 * released in Dispose.
 */
using EndToEnd.Harness;
using Engine.Headless;
using Engine.Raylib;

namespace EndToEnd.Decoding;

/// <summary>The desktop sound reader: the app's sounds decode, to the length the headless header reader finds.</summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class RaylibAudioTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("playwheel-audio-").FullName;
    private readonly RaylibAudio _audio = new();

    public void Dispose()
    {
        _audio.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("Resources/Success.ogg", 0.8)]
    [InlineData("Resources/Error.ogg", 0.5)]
    [InlineData("Cenas/Menu 4/Media/Jingle.ogg", 2.5)]
    public void A_shipped_sound_decodes_to_the_length_its_headers_give(string path, double seconds)
    {
        var file = Path.Combine(AppContext.BaseDirectory, path);

        var decoded = _audio.Read(file);

        // The length is checked twice, to 1 ms: against the row's figure, then against the
        // headless reader, so a mistake shared by both readers still shows.
        Assert.Equal(seconds, decoded.Length, 0.001);
        Assert.Equal(new HeadlessAudio().Read(file).Length, decoded.Length, 0.001);
        // With or without a sound device, a voice sounds for the clip's length.
        using var voice = _audio.CreateVoice(decoded);
        voice.Play();
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void A_file_that_is_no_sound_is_refused_with_its_name()
    {
        var file = Path.Combine(_folder, "Quebrado.ogg");
        // The text opens with "OggS", the mark that starts an Ogg page, so looking at the first
        // four bytes is not enough to refuse it.
        File.WriteAllText(file, "OggS but nothing after it");

        var error = Assert.Throws<InvalidDataException>(() => _audio.Read(file));
        Assert.Contains("Quebrado.ogg", error.Message);
    }
}
