/*
 * Checks how an HTML page is cut into translatable texts and put together again from a catalogue.
 * Texts lists each block with the line it starts on, and Translate swaps those same blocks for
 * their entries, so a catalogue's msgids must match what Texts gives. The tests share one page and
 * set its line endings to "\n", since a raw string takes those of the source file.
 */
using Engine.Locale;

namespace Engine.Tests.Locale;

/// <summary>A page that ships with the app, written in a catalogue's language.</summary>
public class PageTranslationTests
{
    /// <summary>
    /// The heading runs over two lines with extra spaces, the list item holds inline markup, and
    /// one block is already in English.
    /// </summary>
    private const string Page = """
        <!DOCTYPE html>
        <html lang="pt-BR">
        <head><title>Privacidade</title><style>p { color: red; }</style></head>
        <body>
        <h1>O que   ele
            faz</h1>
        <ul>
          <li>Mostra <em>imagens</em>.</li>
        </ul>
        <div class="en" lang="en">
        <p>Already in English.</p>
        </div>
        </body>
        </html>
        """;

    /// <summary>
    /// Puts a header before the entries; its "en_GB" becomes lang="en-GB" in the translated page.
    /// </summary>
    private static Catalogue English(string entries) =>
        PoFile.Parse(System.Text.Encoding.UTF8.GetBytes("msgid \"\"\nmsgstr \"Language: en_GB\\n\"\n\n" + entries), "Resources/Locale/en.po");

    [Fact]
    public void Each_text_block_is_a_text_its_white_space_run_together_its_markup_kept_and_a_block_in_another_language_is_none()
    {
        var texts = PageTranslation.Texts(Page.ReplaceLineEndings("\n"));

        Assert.Equal([("Privacidade", 3), ("O que ele faz", 5), ("Mostra <em>imagens</em>.", 8)], texts);
    }

    [Fact]
    public void The_page_speaks_the_catalogue_s_language_alone()
    {
        var catalogue = English("""
            msgid "Privacidade"
            msgstr "Privacy"
            msgid "O que ele faz"
            msgstr "What it does"
            msgid "Mostra <em>imagens</em>."
            msgstr "It shows <em>pictures</em>."
            """);

        var page = PageTranslation.Translate(Page.ReplaceLineEndings("\n"), catalogue);

        // The block marked lang="en" is gone from the result, while the style sheet and the
        // indentation are kept.
        Assert.Equal("""
            <!DOCTYPE html>
            <html lang="en-GB">
            <head><title>Privacy</title><style>p { color: red; }</style></head>
            <body>
            <h1>What it does</h1>
            <ul>
              <li>It shows <em>pictures</em>.</li>
            </ul>
            </body>
            </html>
            """.ReplaceLineEndings("\n"), page);
    }

    [Fact]
    public void A_text_without_a_translation_is_named_with_its_line()
    {
        var catalogue = English("msgid \"Privacidade\"\nmsgstr \"Privacy\"\n");

        var e = Assert.Throws<InvalidDataException>(() => PageTranslation.Translate(Page.ReplaceLineEndings("\n"), catalogue));

        // Both missing texts are named in a single error, so a translator sees the whole list at
        // once.
        Assert.Contains("Resources/Locale/en.po lacks the page's texts line 5: \"O que ele faz\"; line 8: \"Mostra <em>imagens</em>.\"", e.Message);
    }
}
