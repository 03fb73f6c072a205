using System.Text.RegularExpressions;
using Engine.Locale;

namespace App.Tests.Locale;

/// <summary>
/// The catalogues against what the app shows: every text a scene file, a template, the code or a
/// shipped page shows has a translation in each catalogue, every entry translates a text that is
/// shown and keeps its placeholders, and the pages written in each language are up to date.
/// </summary>
public partial class CatalogueTests
{
    private static readonly string Content = AppContext.BaseDirectory;
    private static readonly IReadOnlyList<ShownText> Shown = ShownTexts.All(Content);

    public static TheoryData<string> Catalogues() => [.. PageTranslation.Catalogues(Content)];

    private static Catalogue Read(string file) => PoFile.Read(Path.Combine(Content, file), file);

    [Fact]
    public void The_app_has_a_catalogue_for_each_of_its_languages_and_the_check_finds_texts_wherever_they_are_written()
    {
        Assert.Equal(
            [$"{Language.CatalogueFolder}/{Languages.English}.po", $"{Language.CatalogueFolder}/{Languages.Portuguese}.po"],
            PageTranslation.Catalogues(Content));
        // The line where the scene file has it, so the check's places can be followed.
        var captionLine = Array.FindIndex(File.ReadAllLines(Path.Combine(Content, "Cenas/Menu Principal/Menu Principal.scene.yaml")), l => l.Contains("text: Atividades", StringComparison.Ordinal)) + 1;
        Assert.Contains(Shown, t => t is { Text: "Atividades" } && t.Where == $"Cenas/Menu Principal/Menu Principal.scene.yaml:{captionLine}");
        Assert.Contains(Shown, t => t is { Text: "MUITO BEM!" } && t.Where.StartsWith("Cenas/Menu 2/Atividade 4/Slides/Final.template.yaml:", StringComparison.Ordinal));
        Assert.Contains(Shown, t => t is { Text: "Ask Your Parents", Where: "App.Dialog.Title" });
        Assert.Contains(Shown, t => t is { Text: AppVersionText.Format, Where: "App.AppVersionText.Format" });
        Assert.Contains(Shown, t => t is { Text: "O portão dos pais", Where: "Cenas/Abertura/Privacidade.html:45" });
        // Content stays as it is: the app's name, a word the voice says, what has no letters.
        Assert.DoesNotContain(Shown, t => t.Text is "Playwheel" or "BOLA" or "?");
    }

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Every_shown_text_has_a_translation_in_the_catalogue(string file)
    {
        var catalogue = Read(file);

        var missing = Shown.Where(t => !catalogue.TryGet(t.Text, out _)).GroupBy(t => t.Text)
            .Select(g => $"\n  \"{g.Key}\" ({string.Join(", ", g.Select(t => t.Where))})").ToList();

        Assert.True(missing.Count == 0,
            $"{file} lacks a translation of {missing.Count} shown text(s) (add an entry for each to every catalogue):{string.Concat(missing)}");
    }

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Every_entry_translates_a_shown_text_and_keeps_its_placeholders(string file)
    {
        var catalogue = Read(file);
        var shown = Shown.Select(t => t.Text).ToHashSet(StringComparer.Ordinal);

        var problems = new List<string>();
        foreach (var (text, entry) in catalogue.Entries.OrderBy(e => e.Value.Line))
        {
            if (!shown.Contains(text)) problems.Add($"\n  {file}:{entry.Line}: \"{text}\" is shown nowhere");
            if (!Placeholders(text).SetEquals(Placeholders(entry.Translation)))
                problems.Add($"\n  {file}:{entry.Line}: \"{entry.Translation}\" does not put in the values that \"{text}\" takes");
        }

        Assert.True(problems.Count == 0, string.Concat(problems));
    }

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void The_shipped_pages_are_written_in_the_catalogue_s_language_as_it_gives_them(string file)
    {
        var catalogue = Read(file);

        foreach (var page in PageTranslation.Pages(Content))
        {
            var written = Path.Combine(Content, PageTranslation.TranslatedPath(page, catalogue.Name));
            var expected = PageTranslation.Translate(File.ReadAllText(Path.Combine(Content, page)), catalogue);
            Assert.True(File.Exists(written) && File.ReadAllText(written) == expected,
                $"{PageTranslation.TranslatedPath(page, catalogue.Name)} is not {page} as {file} gives it: run tools/locale/pages and commit what it writes");
        }
    }

    public static TheoryData<string, string[]> PrivacyPages() => new()
    {
        // the page as it ships in each language, what it must say of the family's songs folder
        {
            "Cenas/Abertura/Privacidade.html",
            [
                "<h2>As músicas da família</h2>", "<code>~/.local/share/playwheel/songs/</code>",
                "lê dessa pasta os vídeos, as legendas e os cartazes, só para mostrá-los e tocá-los neste computador",
                "<code>playwheel --add-song</code>, usado por um adulto, é a única coisa que grava nessa pasta",
                "Nada dessa pasta sai do computador",
                // Its summary in English, for a reader of the page as written.
                "Playwheel reads the videos, subtitles and posters a grown-up puts there, only to show\nand play them on this computer",
                "<code>playwheel --add-song</code> is the one thing that writes there", "Nothing from that folder\nleaves the computer",
            ]
        },
        {
            "Cenas/Abertura/Privacidade.pt_BR.html",
            [
                "<h2>As músicas da família</h2>", "<code>~/.local/share/playwheel/songs/</code>",
                "lê dessa pasta os vídeos, as legendas e os cartazes, só para mostrá-los e tocá-los neste computador",
                "<code>playwheel --add-song</code>, usado por um adulto, é a única coisa que grava nessa pasta",
                "Nada dessa pasta sai do computador",
            ]
        },
        {
            "Cenas/Abertura/Privacidade.en.html",
            [
                "<h2>The family's songs</h2>", "<code>~/.local/share/playwheel/songs/</code>",
                "Playwheel reads the videos, subtitles and posters in that folder, only to show and play them on this computer",
                "<code>playwheel --add-song</code>, run by a grown-up, is the one thing that writes in that folder",
                "Nothing from that folder leaves the computer",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(PrivacyPages))]
    public void The_privacy_page_says_in_each_language_what_is_read_from_the_songs_folder_what_writes_there_and_that_nothing_leaves(string page, string[] says)
    {
        var text = File.ReadAllText(Path.Combine(Content, page)).ReplaceLineEndings("\n");

        var missing = says.Where(s => !text.Contains(s, StringComparison.Ordinal)).ToList();

        Assert.True(missing.Count == 0, $"{page} does not say:{string.Concat(missing.Select(m => $"\n  {m}"))}");
    }

    private static HashSet<string> Placeholders(string text) => [.. Placeholder().Matches(text).Select(m => m.Value)];

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();
}
