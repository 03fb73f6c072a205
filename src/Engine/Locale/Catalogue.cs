namespace Engine.Locale;

/// <summary>A translation in a catalogue, with the line its entry starts at.</summary>
public readonly record struct CatalogueEntry(string Translation, int Line);

/// <summary>
/// One language's texts: each text as the scenes and the code have it, and its translation. Read
/// from a .po file by <see cref="PoFile"/>; it holds only the entries that are translated (not
/// empty, not fuzzy, without a context or plural forms), so any other text shows as written.
/// </summary>
public sealed class Catalogue
{
    private readonly Dictionary<string, CatalogueEntry> _entries;

    internal Catalogue(string name, string file, string? language, Dictionary<string, CatalogueEntry> entries)
    {
        Name = name;
        File = file;
        Language = language;
        _entries = entries;
    }

    /// <summary>The catalogue's name: its file's name without ".po" ("en", "pt_BR").</summary>
    public string Name { get; }

    /// <summary>Its file, relative to the content root, as messages name it.</summary>
    public string File { get; }

    /// <summary>The language its header names ("Language: pt_BR"), if it names one.</summary>
    public string? Language { get; }

    /// <summary>The translated entries, by the text they translate.</summary>
    public IReadOnlyDictionary<string, CatalogueEntry> Entries => _entries;

    public bool TryGet(string text, out string translation)
    {
        if (_entries.TryGetValue(text, out var entry))
        {
            translation = entry.Translation;
            return true;
        }
        translation = text;
        return false;
    }
}
