using System.Text;

namespace Engine.Locale;

/// <summary>
/// Reads a message catalogue in the gettext .po form that translators' tools read and write:
/// <code>
/// # a comment for the translator
/// #, fuzzy
/// msgid "Ask Your Parents"
/// msgstr "Pergunte aos seus pais"
/// </code>
/// A string is in double quotes, with the escapes \n \t \r \" \\ \a \b \f \v, and may go on in
/// more quoted strings on the lines after it, which are joined. Comments (#, #., #:, #|, #~) are
/// skipped; an entry flagged fuzzy is read and left out, as are entries with a context
/// (msgctxt), plural forms (msgid_plural) or an empty msgstr. The header, the entry of msgid "",
/// may name the Language and must say UTF-8 if it names a charset. Any other line, an escape it
/// does not know, a missing quote or keyword, or a text given twice is a
/// <see cref="CatalogueException"/> naming the file and the line.
/// </summary>
public static class PoFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads the file at <paramref name="path"/>; <paramref name="file"/> is how messages name it.</summary>
    /// <exception cref="CatalogueException">the file cannot be read, or is not a catalogue</exception>
    public static Catalogue Read(string path, string file)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogueException(file, 0, $"cannot be read: {e.Message}", e);
        }
        return Parse(bytes, file);
    }

    /// <summary>Reads a catalogue from its bytes (UTF-8, with or without a byte order mark).</summary>
    /// <exception cref="CatalogueException">it is not a catalogue</exception>
    public static Catalogue Parse(ReadOnlySpan<byte> bytes, string file)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        var reader = new Reader(file);
        var number = 0;
        while (true)
        {
            number++;
            var end = bytes.IndexOf((byte)'\n');
            var raw = end < 0 ? bytes : bytes[..end];
            string line;
            try
            {
                line = StrictUtf8.GetString(raw);
            }
            catch (DecoderFallbackException)
            {
                throw new CatalogueException(file, number, "is not UTF-8 text");
            }
            reader.Line(line, number);
            if (end < 0) break;
            bytes = bytes[(end + 1)..];
        }
        return reader.Finish(Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>The entry being read and the catalogue read so far.</summary>
    private sealed class Reader(string file)
    {
        private readonly Dictionary<string, CatalogueEntry> _entries = new(StringComparer.Ordinal);
        private readonly Dictionary<(string?, string), int> _seen = new();
        private string? _language;

        // The entry under way: its parts as they are read, and the part a continued string adds to.
        private int _start;
        private bool _fuzzy;
        private StringBuilder? _context, _id, _plural, _translation;
        private bool _pluralTranslations;
        private StringBuilder? _continued;

        public void Line(string text, int number)
        {
            var line = text.Trim();
            if (line.Length == 0)
            {
                if (Complete) EndEntry();
                return;
            }
            if (line[0] == '#')
            {
                // A comment after the translation belongs to the next entry.
                if (Complete) EndEntry();
                if (line.StartsWith("#,", StringComparison.Ordinal) && line[2..].Split(',').Any(flag => flag.Trim() == "fuzzy"))
                    _fuzzy = true;
                _continued = null;
                return;
            }
            if (line[0] == '"')
            {
                if (_continued is null)
                    throw Problem(number, "a string with no msgid or msgstr before it");
                _continued.Append(QuotedString(line, number));
                return;
            }

            var space = line.IndexOfAny([' ', '\t']);
            var keyword = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[space..].TrimStart();
            if (rest.Length == 0 || rest[0] != '"')
                throw Problem(number, keyword is "msgid" or "msgstr" or "msgctxt" or "msgid_plural" || keyword.StartsWith("msgstr[", StringComparison.Ordinal)
                    ? $"{keyword} needs a string in double quotes"
                    : $"expected a comment, msgid, msgstr or a string in double quotes, found '{Shorten(line)}'");
            var value = new StringBuilder(QuotedString(rest, number));
            switch (keyword)
            {
                case "msgctxt":
                    if (Complete) EndEntry();
                    if (_context is not null || _id is not null) throw Problem(number, "msgctxt must come before its entry's msgid");
                    Begin(number);
                    _context = value;
                    break;
                case "msgid":
                    if (Complete) EndEntry();
                    if (_id is not null) throw Problem(number, "a second msgid before the first one's msgstr");
                    Begin(number);
                    _id = value;
                    break;
                case "msgid_plural":
                    if (_id is null || _plural is not null || _translation is not null) throw Problem(number, "msgid_plural must follow a msgid");
                    _plural = value;
                    break;
                case "msgstr":
                    if (_id is null) throw Problem(number, "msgstr without a msgid before it");
                    if (_plural is not null) throw Problem(number, "an entry with msgid_plural needs msgstr[0], msgstr[1]...");
                    if (_translation is not null) throw Problem(number, "a second msgstr for one msgid");
                    _translation = value;
                    break;
                case var indexed when indexed.StartsWith("msgstr[", StringComparison.Ordinal) && indexed.EndsWith(']'):
                    if (_plural is null) throw Problem(number, $"{indexed} belongs to an entry with msgid_plural");
                    _pluralTranslations = true;
                    break;
                default:
                    throw Problem(number, $"unknown keyword '{Shorten(keyword)}'");
            }
            _continued = value;
        }

        public Catalogue Finish(string name)
        {
            if (Complete) EndEntry();
            else if (_id is not null) throw Problem(_start, $"msgid \"{Shorten(_id.ToString())}\" has no msgstr");
            else if (_context is not null) throw Problem(_start, "msgctxt without a msgid after it");
            return new Catalogue(name, file, _language, _entries);
        }

        /// <summary>True once the entry under way has its translation; what comes next ends it.</summary>
        private bool Complete => _translation is not null || _pluralTranslations;

        private void Begin(int number)
        {
            if (_context is null && _id is null) _start = number;
        }

        private void EndEntry()
        {
            var id = _id!.ToString();
            var context = _context?.ToString();
            if (_seen.TryGetValue((context, id), out var first))
                throw Problem(_start, $"msgid \"{Shorten(id)}\" is given a second time (first at line {first})");
            _seen[(context, id)] = _start;

            if (id.Length == 0 && context is null) ReadHeader(_translation?.ToString() ?? "");
            else if (!_fuzzy && context is null && _plural is null && _translation is { Length: > 0 } translation)
                _entries[id] = new CatalogueEntry(translation.ToString(), _start);

            _context = _id = _plural = _translation = _continued = null;
            _pluralTranslations = false;
            _fuzzy = false;
        }

        private void ReadHeader(string header)
        {
            foreach (var field in header.Split('\n'))
            {
                var colon = field.IndexOf(':');
                if (colon < 0) continue;
                var key = field[..colon].Trim();
                var value = field[(colon + 1)..].Trim();
                if (key.Equals("Language", StringComparison.OrdinalIgnoreCase) && value.Length > 0) _language = value;
                if (key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    var charset = value.Split(';').Select(p => p.Trim())
                        .FirstOrDefault(p => p.StartsWith("charset=", StringComparison.OrdinalIgnoreCase))?["charset=".Length..];
                    if (charset is not null && !charset.Equals("UTF-8", StringComparison.OrdinalIgnoreCase) && !charset.Equals("utf8", StringComparison.OrdinalIgnoreCase))
                        throw Problem(_start, $"the header names the charset '{Shorten(charset)}': catalogues are read as UTF-8");
                }
            }
        }

        /// <summary>The text of a string in double quotes that takes up the rest of the line.</summary>
        private string QuotedString(string line, int number)
        {
            var text = new StringBuilder(line.Length);
            for (var i = 1; i < line.Length; i++)
            {
                var c = line[i];
                if (c == '"')
                {
                    if (line.AsSpan(i + 1).Trim().Length != 0) throw Problem(number, $"text after the string's closing quote: '{Shorten(line[(i + 1)..].Trim())}'");
                    return text.ToString();
                }
                if (c != '\\')
                {
                    text.Append(c);
                    continue;
                }
                if (++i == line.Length) break;
                text.Append(line[i] switch
                {
                    'n' => '\n',
                    't' => '\t',
                    'r' => '\r',
                    '"' => '"',
                    '\\' => '\\',
                    'a' => '\a',
                    'b' => '\b',
                    'f' => '\f',
                    'v' => '\v',
                    var other => throw Problem(number, $"the escape \\{other} is not read here: write the character itself (the file is UTF-8)"),
                });
            }
            throw Problem(number, "a string without its closing quote");
        }

        private CatalogueException Problem(int line, string problem) => new(file, line, problem);

        private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
    }
}
