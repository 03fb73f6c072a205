using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Locale;

/// <summary>
/// Translates a page that ships with the app and opens in the browser (an HTML file) with a
/// catalogue, as the labels are: each text block (the contents of title, h1 to h6, p, li, td, th,
/// dt, dd, caption, figcaption), its white space run together, is a text the catalogue is asked
/// for, inline markup and all; the page's lang becomes the catalogue's language; and a block
/// marked with a lang other than the page's (a summary already in another language) is left out,
/// so the page speaks one language. The app opens such pages as they were written at build time:
/// nothing is written while it runs, so the translated pages are files beside the page
/// (Page.NAME.html, see <see cref="Language.LocalisedPath"/>), made by tools/locale/pages and held
/// to their catalogues by a test.
/// </summary>
public static partial class PageTranslation
{
    /// <summary>
    /// The pages under a content folder that are written in a language of their own: every .html
    /// file that is not a translation (PAGE.NAME.html, NAME being a catalogue of that folder).
    /// Paths relative to the folder, with "/".
    /// </summary>
    public static IReadOnlyList<string> Pages(string contentRoot)
    {
        var catalogues = Catalogues(contentRoot).Select(c => Path.GetFileNameWithoutExtension(c)).ToHashSet(StringComparer.Ordinal);
        return Directory.EnumerateFiles(contentRoot, "*.html", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(contentRoot, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => !catalogues.Contains(Path.GetExtension(Path.GetFileNameWithoutExtension(f)).TrimStart('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The catalogues under a content folder (<see cref="Language.CatalogueFolder"/>), relative paths with "/".</summary>
    public static IReadOnlyList<string> Catalogues(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, Language.CatalogueFolder);
        return Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.po").Select(f => $"{Language.CatalogueFolder}/{Path.GetFileName(f)}").Order(StringComparer.Ordinal).ToList()
            : [];
    }

    /// <summary>Where a page's translation with a catalogue goes: "Cenas/X/Page.en.html" for "Cenas/X/Page.html" and "en".</summary>
    public static string TranslatedPath(string page, string catalogue)
    {
        var extension = Path.GetExtension(page);
        return $"{page[..^extension.Length]}.{catalogue}{extension}";
    }

    /// <summary>The page's texts that a catalogue translates, with the line each starts at, in order.</summary>
    public static IReadOnlyList<(string Text, int Line)> Texts(string html)
    {
        var other = OtherLanguageBlocks(html);
        var texts = new List<(string, int)>();
        foreach (Match block in TextBlock().Matches(html))
            if (!other.Any(o => o.Index <= block.Index && block.Index < o.Index + o.Length))
                texts.Add((Collapse(block.Groups["text"].Value), LineOf(html, block.Index)));
        return texts;
    }

    /// <summary>The page in the catalogue's language.</summary>
    /// <exception cref="InvalidDataException">a text of the page has no translation in the catalogue (all are named)</exception>
    public static string Translate(string html, Catalogue catalogue)
    {
        var missing = Texts(html).Where(t => !catalogue.TryGet(t.Text, out _)).Select(t => $"line {t.Line}: \"{t.Text}\"").ToList();
        if (missing.Count > 0)
            throw new InvalidDataException($"{catalogue.File} lacks the page's texts {string.Join("; ", missing)}");

        var page = new StringBuilder(html.Length);
        var at = 0;
        foreach (var block in OtherLanguageBlocks(html))
        {
            // A block on lines of its own goes with its lines.
            var start = block.Index;
            while (start > at && html[start - 1] is ' ' or '\t') start--;
            var end = block.Index + block.Length;
            if (start == 0 || html[start - 1] == '\n')
            {
                var after = end;
                while (after < html.Length && html[after] is ' ' or '\t' or '\r') after++;
                if (after < html.Length && html[after] == '\n') end = after + 1;
            }
            else start = block.Index;
            page.Append(html, at, start - at);
            at = end;
        }
        page.Append(html, at, html.Length - at);

        var translated = TextBlock().Replace(page.ToString(), block =>
        {
            catalogue.TryGet(Collapse(block.Groups["text"].Value), out var translation);
            return block.Groups["open"].Value + translation + block.Groups["close"].Value;
        });
        var language = (catalogue.Language ?? catalogue.Name).Replace('_', '-');
        return PageLanguage().Replace(translated, m => $"{m.Groups[1].Value}{language}{m.Groups[3].Value}", 1);
    }

    /// <summary>The elements other than the page itself whose lang differs from the page's.</summary>
    private static List<Match> OtherLanguageBlocks(string html)
    {
        var page = PageLanguage().Match(html) is { Success: true } m ? m.Groups[2].Value : "";
        return LanguageBlock().Matches(html).Where(b => !b.Groups["lang"].Value.Equals(page, StringComparison.OrdinalIgnoreCase)).ToList();
    }

    private static string Collapse(string text) => Spaces().Replace(text, " ").Trim();

    private static int LineOf(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;

    [GeneratedRegex(@"(?<open><(?<tag>title|h[1-6]|p|li|td|th|dt|dd|caption|figcaption)(?:\s[^>]*)?>)(?<text>.*?)(?<close></\k<tag>\s*>)",
        RegexOptions.Singleline | RegexOptions.IgnoreCase)]
    private static partial Regex TextBlock();

    [GeneratedRegex(@"<(?<tag>(?!html\b)[a-z][a-z0-9]*)\b[^>]*\slang=""(?<lang>[^""]*)""[^>]*>.*?</\k<tag>\s*>",
        RegexOptions.Singleline | RegexOptions.IgnoreCase)]
    private static partial Regex LanguageBlock();

    [GeneratedRegex(@"(<html\b[^>]*\slang="")([^""]*)("")", RegexOptions.IgnoreCase)]
    private static partial Regex PageLanguage();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
