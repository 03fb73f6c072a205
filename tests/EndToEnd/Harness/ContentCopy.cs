namespace EndToEnd.Harness;

/// <summary>
/// A copy of the app's content for one run, in which a test may break files; the executable reads
/// it through PLAYWHEEL_CONTENT. Its folders are made anew and its files are links to those built
/// beside the tests, so a copy costs no media; a file the test writes becomes its own. Deleted on
/// dispose.
/// </summary>
public sealed class ContentCopy : IDisposable
{
    // The content folders of src/App, copied beside the binaries by the build.
    private static readonly string[] Folders = ["Cenas", "Shared", "Resources"];

    public ContentCopy()
    {
        foreach (var folder in Folders)
        {
            var source = Path.Combine(AppContext.BaseDirectory, folder);
            foreach (var directory in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories).Prepend(source))
                Directory.CreateDirectory(Path.Combine(Root, Path.GetRelativePath(AppContext.BaseDirectory, directory)));
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
                File.CreateSymbolicLink(Path.Combine(Root, Path.GetRelativePath(AppContext.BaseDirectory, file)), file);
        }
    }

    /// <summary>The folder to give the executable as its content root.</summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("playwheel-content-").FullName;

    /// <summary>The environment that points the executable at this copy.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["PLAYWHEEL_CONTENT"] = Root };

    /// <summary>Gives a content file (a path relative to the content root) new text, or removes it when the text is null.</summary>
    public void Replace(string path, string? text)
    {
        var full = Path.Combine(Root, path);
        if (!File.Exists(full))
            throw new FileNotFoundException($"{path} is no file of the app's content", full);
        File.Delete(full);
        if (text is not null) File.WriteAllText(full, text);
    }

    /// <summary>Gives a content file (a path relative to the content root) these bytes.</summary>
    public void Replace(string path, byte[] bytes)
    {
        Replace(path, text: null);
        File.WriteAllBytes(Path.Combine(Root, path), bytes);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
