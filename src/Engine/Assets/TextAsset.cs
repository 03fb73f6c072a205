using System.Text;
using Engine.Objects;

namespace Engine.Assets;

/// <summary>
/// A text resource (subtitles, for one), read as UTF-8. One made from a file reads the file again at
/// every read of <see cref="Text"/> and keeps nothing: a song's words are read once, when its player
/// opens, and a large file is then not held for as long as the asset is named.
/// </summary>
public sealed class TextAsset : EngineObject
{
    private readonly string? _text;
    private readonly string? _file;
    private readonly Func<string>? _read;

    /// <summary>A text held in memory.</summary>
    public TextAsset(string path, string text) : this(path, text, file: null)
    {
        ArgumentNullException.ThrowIfNull(text);
    }

    private TextAsset(string path, string? text, string? file)
    {
        Path = path;
        _text = text;
        _file = file;
    }

    /// <summary>
    /// A text made by <paramref name="read"/> at every read of <see cref="Text"/> and kept nowhere: a
    /// file outside the content root read through a reader of the app's (a family's subtitles turned
    /// into strict SRT). <paramref name="path"/> names it in messages.
    /// </summary>
    public TextAsset(string path, Func<string> read) : this(path, text: null, file: null)
    {
        ArgumentNullException.ThrowIfNull(read);
        _read = read;
    }

    /// <summary>A text read from <paramref name="file"/> (a full path) at each read.</summary>
    internal static TextAsset FromFile(string path, string file) => new(path, text: null, file);

    /// <summary>The path under the content root the asset was loaded by (or the name it was made with).</summary>
    public string Path { get; }

    /// <summary>The whole text; invalid UTF-8 reads as U+FFFD.</summary>
    /// <exception cref="IOException">the file could not be read (gone, or unreadable) since the asset was loaded</exception>
    /// <exception cref="UnauthorizedAccessException">the file may not be read</exception>
    public string Text => _text ?? (_read is not null ? _read() : ReadFile(_file!));

    /// <summary>
    /// What <see cref="File.ReadAllText(string)"/> gives (UTF-8, or the encoding its byte-order mark
    /// names), decoded in one piece: a 50 MB file reads in a fraction of the time.
    /// </summary>
    private static string ReadFile(string file)
    {
        var bytes = File.ReadAllBytes(file);
        var (encoding, mark) = bytes switch
        {
            [0xEF, 0xBB, 0xBF, ..] => (Encoding.UTF8, 3),
            [0xFE, 0xFF, ..] => (Encoding.BigEndianUnicode, 2),
            [0xFF, 0xFE, 0, 0, ..] => (Encoding.UTF32, 4),
            [0xFF, 0xFE, ..] => (Encoding.Unicode, 2),
            [0, 0, 0xFE, 0xFF, ..] => (new UTF32Encoding(bigEndian: true, byteOrderMark: true), 4),
            _ => (Encoding.UTF8, 0),
        };
        return encoding.GetString(bytes, mark, bytes.Length - mark);
    }
}
