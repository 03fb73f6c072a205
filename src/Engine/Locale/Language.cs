using System.Globalization;
using System.Text;

namespace Engine.Locale;

/// <summary>
/// The language on screen (<c>World.Language</c>): one message catalogue, or none, and then every
/// text shows as the scenes and the code have it. Labels translate what they are given when they
/// draw, so a text set at any time (a scene file's, one set later from code) is shown in the
/// language of the moment, and a change reaches every label on screen in the next drawing.
/// </summary>
public sealed class Language
{
    /// <summary>Where the catalogues are, under the content root: one NAME.po per language.</summary>
    public const string CatalogueFolder = "Resources/Locale";

    private readonly World _world;
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private Catalogue? _catalogue;

    internal Language(World world) => _world = world;

    /// <summary>The name of the catalogue in use ("en", "pt_BR"), or null while texts show as written.</summary>
    public string? Current => _catalogue?.Name;

    /// <summary>Counts the changes of language; a label whose text was made for an older count makes it again.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Puts the catalogue <c>Resources/Locale/NAME.po</c> in use, or none for null. Without such a
    /// file, or when it cannot be read (the error names its file and line), texts show as written
    /// and false is returned. Main thread only; the labels on screen show the change in this
    /// frame's drawing (or the next one's, once phase 8 is over).
    /// </summary>
    /// <exception cref="ArgumentException">a name that is not a plain file name (letters, digits, _ - @ .)</exception>
    /// <exception cref="InvalidOperationException">called off the main thread</exception>
    public bool Set(string? name)
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
            throw new InvalidOperationException("World.Language.Set runs on the main thread: hand it over with World.Post");
        Catalogue? next = null;
        if (name is not null)
        {
            if (name.Length == 0 || name[0] == '.' || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '@' or '.'))
                throw new ArgumentException($"'{name}' is not the name of a catalogue", nameof(name));
            var file = $"{CatalogueFolder}/{name}.po";
            var path = _world.Assets.FullPath(file);
            if (!System.IO.File.Exists(path))
                _world.Log.Info($"language: no catalogue {file}; the texts show as written");
            else
            {
                try
                {
                    next = PoFile.Read(path, file);
                }
                catch (CatalogueException e)
                {
                    _world.Log.Error($"{e.Message} (the texts show as written)");
                }
            }
        }
        if (!ReferenceEquals(next, _catalogue))
        {
            _catalogue = next;
            Version++;
        }
        if (next is not null) _world.Log.Info($"language: {next.Name} ({next.File}, {next.Entries.Count} texts)");
        return name is null || next is not null;
    }

    /// <summary>
    /// The text in the language on screen: its catalogue entry's translation; else, for a text
    /// with numbers, the entry of the text with {0}, {1}... where its numbers are, the numbers put
    /// back into that translation's placeholders (so "12 + 30 = ?" finds "{0} + {1} = ?"); else
    /// the text itself.
    /// </summary>
    public string Translate(string text)
    {
        if (_catalogue is not { } catalogue || text.Length == 0) return text;
        if (catalogue.TryGet(text, out var translation)) return translation;
        if (!text.Any(char.IsAsciiDigit)) return text;

        var key = new StringBuilder(text.Length + 8);
        var numbers = new List<object?>();
        for (var i = 0; i < text.Length;)
        {
            if (!char.IsAsciiDigit(text[i]))
            {
                key.Append(text[i++]);
                continue;
            }
            var start = i;
            while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
            key.Append('{').Append(numbers.Count).Append('}');
            numbers.Add(text[start..i]);
        }
        return catalogue.TryGet(key.ToString(), out translation) ? Format(translation, [.. numbers]) ?? text : text;
    }

    /// <summary>
    /// A text with values put into its {0}, {1}...: the text translated, then filled in with the
    /// values as they are (names and numbers are not translated), by the invariant culture.
    /// </summary>
    public string Translate(string format, object?[] values) =>
        Format(Translate(format), values) ?? Format(format, values) ?? format;

    /// <summary>
    /// The path of a file in the language on screen: "Cenas/X/Page.en.html" for "Cenas/X/Page.html"
    /// while "en" is in use and such a file is under the content root; else the path as given.
    /// </summary>
    public string LocalisedPath(string path)
    {
        if (_catalogue is null) return path;
        var localised = PageTranslation.TranslatedPath(path, _catalogue.Name);
        try
        {
            return System.IO.File.Exists(_world.Assets.FullPath(localised)) ? localised : path;
        }
        catch (FileNotFoundException)
        {
            return path;
        }
    }

    /// <summary>True for a text with something to translate: a letter. Digits and signs alone show as they are.</summary>
    public static bool HasWords(string text) => text.Any(char.IsLetter);

    private string? Format(string format, object?[] values)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, values);
        }
        catch (FormatException)
        {
            _world.Log.Error($"{_catalogue?.File ?? "a text"}: \"{format}\" does not take {values.Length} value(s) in {{0}}, {{1}}...; shown as written");
            return null;
        }
    }
}
