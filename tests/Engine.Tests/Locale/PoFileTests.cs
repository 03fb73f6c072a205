/*
 * Feeds small catalogues to the .po reader as bytes and checks the entries it keeps, or the file,
 * line and problem it reports. Two tables hold the cases: Readable pairs a text with its surviving
 * entries, and Broken pairs bytes with the line and words of the error. Reading stops at the first
 * problem with a CatalogueException, so each broken row holds one fault.
 */
using System.Text;
using Engine.Locale;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace Engine.Tests.Locale;

/// <summary>What the .po reader keeps of a catalogue, and how it names what it cannot read.</summary>
public class PoFileTests
{
    /// <summary>
    /// Only a name for the messages: Parse works on the bytes it is given and does not open this
    /// path.
    /// </summary>
    private const string File = "Resources/Locale/xx.po";

    /// <summary>
    /// Leaving an entry out also keeps it from clashing with others. In the row on contexts, "A"
    /// under msgctxt "menu" is dropped, so the later plain "A" is no duplicate and gives "A=C". An
    /// empty msgstr drops its entry too, so the label's own text can show.
    /// </summary>
    public static TheoryData<string, string, string[]> Readable => new()
    {
        // name, the file, the entries kept as "msgid=msgstr"
        { "one entry a pair of lines", "msgid \"Fundos\"\nmsgstr \"Backgrounds\"\n", ["Fundos=Backgrounds"] },
        {
            "escapes: line feed, tab, quote, backslash, carriage return",
            "msgid \"a\\nb\\t\\\"c\\\" \\\\ d\\r\"\nmsgstr \"A\\nB\"\n",
            ["a\nb\t\"c\" \\ d\r=A\nB"]
        },
        {
            "a string goes on in the quoted strings of the lines after it",
            "msgid \"\"\n\"Oh no, \"\n  \"try again!\"\nmsgstr \"\"\n\"Ops, \"\n\"tente de novo!\"\n",
            ["Oh no, try again!=Ops, tente de novo!"]
        },
        {
            "fuzzy entries are left out, whatever other flags they carry",
            "#, c-format, fuzzy\nmsgid \"Close\"\nmsgstr \"Fechar\"\n\nmsgid \"Answer\"\nmsgstr \"Responder\"\n",
            ["Answer=Responder"]
        },
        {
            "comments of every kind, obsolete entries among them, are skipped",
            "# translator\n#. extracted\n#: Cenas/X.scene.yaml:4\n#| msgid \"Old\"\nmsgid \"A\"\nmsgstr \"B\"\n#~ msgid \"Gone\"\n#~ msgstr \"Foi\"\n",
            ["A=B"]
        },
        { "an empty translation is no translation", "msgid \"A\"\nmsgstr \"\"\n\nmsgid \"C\"\nmsgstr \"D\"\n", ["C=D"] },
        {
            "entries with a context or plural forms are read and left out",
            "msgctxt \"menu\"\nmsgid \"A\"\nmsgstr \"B\"\n\nmsgid \"one\"\nmsgid_plural \"many\"\nmsgstr[0] \"um\"\nmsgstr[1] \"muitos\"\n\nmsgid \"A\"\nmsgstr \"C\"\n",
            ["A=C"]
        },
        {
            "the header is no entry; a UTF-8 header, a byte order mark and CRLF lines read",
            "\uFEFFmsgid \"\"\r\nmsgstr \"\"\r\n\"Language: pt_BR\\n\"\r\n\"Content-Type: text/plain; charset=UTF-8\\n\"\r\n\r\nmsgid \"Olá\"\r\nmsgstr \"Hello\"\r\n",
            ["Olá=Hello"]
        },
        { "entries need no blank line between them", "msgid \"A\"\nmsgstr \"1\"\nmsgid \"B\"\nmsgstr \"2\"", ["A=1", "B=2"] },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void A_catalogue_keeps_its_translated_entries(string name, string text, string[] expected)
    {
        var catalogue = PoFile.Parse(Encoding.UTF8.GetBytes(text), File);

        // Sorted by ordinal value, so the check does not depend on the order in which Entries
        // gives its pairs; a row with several entries must list them in that order.
        Assert.Equal(expected, catalogue.Entries.Select(e => $"{e.Key}={e.Value.Translation}").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_catalogue_is_named_after_its_file_and_knows_its_header_s_language_and_each_entry_s_line()
    {
        var catalogue = PoFile.Parse("msgid \"\"\nmsgstr \"Language: pt_BR\\n\"\n\n# x\nmsgid \"A\"\nmsgstr \"B\"\n"u8, "Resources/Locale/pt_BR.po");

        Assert.Equal(("pt_BR", "pt_BR", 5), (catalogue.Name, catalogue.Language, catalogue.Entries["A"].Line));
    }

    public static TheoryData<string, byte[], int, string> Broken => new()
    {
        // name, the file, the line named, words of the problem
        { "a string without its closing quote", Utf8("msgid \"A\"\nmsgstr \"B\n"), 2, "closing quote" },
        { "an escape the reader does not know", Utf8("msgid \"A\\q\"\nmsgstr \"B\"\n"), 1, "\\q" },
        { "an octal escape", Utf8("msgid \"A\"\nmsgstr \"\\303\\251\"\n"), 2, "\\3" },
        { "msgstr with no msgid before it", Utf8("msgid \"A\"\nmsgstr \"B\"\n\nmsgstr \"C\"\n"), 4, "without a msgid" },
        { "a msgid with no msgstr at the end", Utf8("msgid \"A\"\nmsgstr \"B\"\n\nmsgid \"C\"\n"), 4, "has no msgstr" },
        { "a msgid followed by another msgid", Utf8("msgid \"A\"\nmsgid \"B\"\nmsgstr \"C\"\n"), 2, "second msgid" },
        { "the same text twice", Utf8("msgid \"A\"\nmsgstr \"B\"\n\nmsgid \"A\"\nmsgstr \"C\"\n"), 4, "first at line 1" },
        { "a line that is none of a catalogue's", Utf8("msgid \"A\"\nmsgstr \"B\"\nhello\n"), 3, "found 'hello'" },
        { "a keyword without its string", Utf8("msgid \"A\"\nmsgstr\n"), 2, "msgstr needs a string" },
        { "text after the closing quote", Utf8("msgid \"A\" x\nmsgstr \"B\"\n"), 1, "after the string" },
        { "a string with no keyword before it", Utf8("# hi\n\"A\"\n"), 2, "no msgid or msgstr" },
        { "bytes that are not UTF-8", [.. "msgid \"A\"\nmsgstr \""u8, 0xC3, 0x28, .. "\"\n"u8], 2, "not UTF-8" },
        { "a header that names another charset", Utf8("msgid \"\"\nmsgstr \"Content-Type: text/plain; charset=ISO-8859-1\\n\"\n"), 1, "ISO-8859-1" },
        { "msgstr[0] without msgid_plural", Utf8("msgid \"A\"\nmsgstr[0] \"B\"\n"), 2, "msgid_plural" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_catalogue_is_an_error_naming_the_file_and_line(string name, byte[] bytes, int line, string problem)
    {
        var e = Assert.Throws<CatalogueException>(() => PoFile.Parse(bytes, File));

        // File, line and problem are also held apart from the message, so a caller need not take
        // "file:line: problem" to pieces.
        Assert.Equal((File, line), (e.File, e.Line));
        Assert.StartsWith($"{File}:{line}: ", e.Message);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_an_error_naming_it()
    {
        var e = Assert.Throws<CatalogueException>(() => PoFile.Read(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "xx.po"), File));

        Assert.StartsWith($"{File}:0: cannot be read", e.Message);
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
