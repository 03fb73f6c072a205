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
        Assert.Contains(Shown, t => t is { Text: "O portão dos pais", Where: "Cenas/Abertura/Privacidade.html:35" });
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

    private static HashSet<string> Placeholders(string text) => [.. Placeholder().Matches(text).Select(m => m.Value)];

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();
}
