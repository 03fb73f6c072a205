namespace Engine.Headless;

/// <summary>A throwaway content root with the files a test writes into it; deleted on dispose.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "playwheel-tests", Guid.NewGuid().ToString("N"));

    public ContentFolder With(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text.ReplaceLineEndings("\n"));
        return this;
    }

    public ContentFolder With(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>A WAV file of silence of that length: 8-bit mono at 8 kHz, a byte a sample.</summary>
    public ContentFolder WithSilence(string path, float seconds)
    {
        const int rate = 8000;
        var samples = (int)Math.Round(seconds * rate);
        using var data = new MemoryStream();
        using (var w = new BinaryWriter(data))
        {
            w.Write("RIFF"u8);
            w.Write(36 + samples);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)1); // mono
            w.Write(rate);
            w.Write(rate); // bytes a second
            w.Write((short)1); // bytes a frame
            w.Write((short)8); // bits a sample
            w.Write("data"u8);
            w.Write(samples);
            w.Write(Enumerable.Repeat((byte)128, samples).ToArray());
        }
        return With(path, data.ToArray());
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
