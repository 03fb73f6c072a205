using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Headless;
using Engine.Locale;
using Engine.Scenes;
using Engine.Ui;

namespace App.Tests.Locale;

/// <summary>
/// The shipped scenes shown in one language, read from the texts the frame draws: no line of the
/// other language is left, and the texts each scene is known for are there, translated; a label's
/// text is compared whole, however it wrapped. The gate,
/// the activities' slides and endings and the loader's message are brought on screen too.
/// </summary>
[Collection(nameof(Startup.LoaderHandOff))]
public partial class ScreenLanguageTests
{
    /// <summary>What brings a scene's other texts on screen once it is loaded.</summary>
    public delegate void Setup(TestHost host);

    private static readonly Dictionary<string, Catalogue> Catalogues = new()
    {
        [Languages.English] = Read(Languages.English),
        [Languages.Portuguese] = Read(Languages.Portuguese),
    };

    private static readonly Dictionary<string, (string Scene, Setup? Setup, string LoaderTarget)> Cases = new()
    {
        ["the main menu with the gate"] = ("Menu Principal", ShowGate, "Menu Principal"),
        ["the main menu with the gate after a wrong answer"] = ("Menu Principal", host => { ShowGate(host); AnswerWrong(host); }, "Menu Principal"),
        ["Atividade 1's animals and ending"] = ("Atividade 1", Slides("Atividade 1", "Gato", "Vaca", "Cachorro", "Parabens"), "Menu Principal"),
        ["Atividade 2's ending"] = ("Atividade 2", Slides("Atividade 2", "Fim"), "Menu Principal"),
        ["Atividade 3's cards and ending"] = ("Atividade 3", Slides("Atividade 3", "Bola", "Sol", "Casa", "Parabens"), "Menu Principal"),
        ["Atividade 4's slides and ending"] = ("Atividade 4", Slides("Atividade 4", "Final"), "Menu Principal"),
        ["the loader saying a scene cannot be opened"] = ("LoadingProgressBar", null, "Nenhuma"),
    };

    public static TheoryData<string, string, string[]> Rows()
    {
        var rows = new TheoryData<string, string, string[]>
        {
            // language, what is on screen, lines it must show
            { Languages.English, "the main menu with the gate", ["Activities", "Version: #.#.#", "Ask Your Parents", "Solve the following problem to continue: # + # = ?", "CLOSE", "ANSWER"] },
            { Languages.Portuguese, "the main menu with the gate", ["Atividades", "Versão: #.#.#", "Peça ajuda aos seus pais", "Resolva a conta para continuar: # + # = ?", "FECHAR", "RESPONDER"] },
            { Languages.English, "the main menu with the gate after a wrong answer", ["Oh no, try again! Solve the following problem to continue: # + # = ?"] },
            { Languages.Portuguese, "the main menu with the gate after a wrong answer", ["Ops, tente de novo!", "Resolva a conta para continuar: # + # = ?"] },
            { Languages.English, "Atividade 1's animals and ending", ["Cat", "Cow", "Dog", "WELL DONE!"] },
            { Languages.Portuguese, "Atividade 1's animals and ending", ["Gato", "Vaca", "Cachorro", "MUITO BEM!"] },
            { Languages.English, "Atividade 2's ending", ["WELL DONE!"] },
            // The cards' words are what the voice says: the same in both.
            { Languages.English, "Atividade 3's cards and ending", ["Look and listen!", "BOLA", "SOL", "CASA", "WELL DONE!"] },
            { Languages.Portuguese, "Atividade 3's cards and ending", ["Olhe e escute!", "BOLA", "MUITO BEM!"] },
            { Languages.English, "Atividade 4's slides and ending", ["DRAG IT!", "WELL DONE!"] },
            { Languages.Portuguese, "Atividade 4's slides and ending", ["ARRASTE!", "MUITO BEM!"] },
            { Languages.English, "the loader saying a scene cannot be opened", ["Could not open “Nenhuma”.", "Close the app and open it again."] },
            { Languages.Portuguese, "the loader saying a scene cannot be opened", ["Não foi possível abrir “Nenhuma”.", "Feche o app e abra de novo."] },
            { Languages.English, "Menu 2", ["Activities"] },
            { Languages.English, "Menu 4", ["Backgrounds"] },
            { Languages.Portuguese, "Menu 4", ["Fundos"] },
            { Languages.English, "Som de Teste", ["Test Sound"] },
            // The panel's languages are named in their own language in both; the command line is not translated.
            { Languages.English, "Ajustes", ["Settings", "Songs and videos", "Effects and buttons", "Mute", "Full screen", "Close only after the sum", "Language", "Português", "English", "PRIVACY POLICY", "BACK", "These choices last until Playwheel closes. To keep them, start it with:", "playwheel --window --lang en"] },
            { Languages.Portuguese, "Ajustes", ["Ajustes", "Músicas e vídeos", "Efeitos e botões", "Sem som", "Tela cheia", "Fechar só com a conta", "Idioma", "Português", "English", "POLÍTICA DE PRIVACIDADE", "VOLTAR", "As escolhas valem até fechar o Playwheel. Para mantê-las, abra com:", "playwheel --window --lang pt"] },
        };
        // Every other shipped scene, as it opens, in both languages.
        foreach (var scene in SceneRegistry.Scan(AppContext.BaseDirectory).Names.Order(StringComparer.Ordinal))
            foreach (var language in Catalogues.Keys)
                if (!rows.Any(r => (string)r[0] == language && (string)r[1] == scene)) rows.Add(language, scene, []);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_scene_shows_no_line_of_the_other_language(string language, string what, string[] expected)
    {
        var (scene, setup, target) = Cases.GetValueOrDefault(what, (what, null, "Menu Principal"));
        var host = AppHost.Create(rethrowErrors: false);
        LoadingProgressBar.scene = target;
        try
        {
            Assert.True(host.World.Language.Set(language));
            host.LoadScene(scene);
            setup?.Invoke(host);
            // Fade-ins and the loader's first wait are over well within a second.
            host.Step(60);

            var (shown, unaccounted) = ShownLines(host);
            Assert.True(unaccounted.Count == 0, $"{what} in {language} draws lines no label on screen accounts for: {string.Join(" | ", unaccounted)}");
            var drawn = shown.Select(Numbers).Distinct().ToList();
            var own = Lines(Catalogues[language].Entries.Values.Select(e => e.Translation));
            var others = Lines(Catalogues.Where(c => c.Key != language).SelectMany(c => c.Value.Entries.SelectMany(e => new[] { e.Key, e.Value.Translation })));
            others.ExceptWith(own);

            // The loader's missing target is the one error expected.
            Assert.DoesNotContain(host.World.Log.Errors, e => !e.Contains("Nenhuma", StringComparison.Ordinal));
            var left = drawn.Where(others.Contains).ToList();
            Assert.True(left.Count == 0, $"{what} in {language} still shows: {string.Join(" | ", left)}");
            var absent = expected.Where(e => !drawn.Contains(e)).ToList();
            Assert.True(absent.Count == 0, $"{what} in {language} should show {string.Join(" | ", absent)}; it draws {string.Join(" | ", drawn)}");
        }
        finally
        {
            host.World.Dispose();
            ActivityController.Instance = null;
            ActivityUtilities.Instance = null;
        }
    }

    /// <summary>
    /// The lines on screen as their labels have them: each label that the frame drew gives the lines
    /// of its <see cref="Label.ShownText"/> (its own line feeds, not where it wrapped to its width),
    /// found in the frame's text draws in their order, so a wrapped message compares whole. The draws
    /// no label on screen accounts for are given too, for the test to fail on.
    /// </summary>
    private static (List<string> Shown, List<string> Unaccounted) ShownLines(TestHost host)
    {
        // A label draws a line once more for its shadow and eight times more for its outline, one after the other.
        var texts = new List<string>();
        foreach (var draw in host.Platform.Graphics.Draws)
            if (draw.Kind == DrawKind.Text && (texts.Count == 0 || texts[^1] != draw.Text)) texts.Add(draw.Text!);
        var labels = host.World.FindObjectsOfType<Label>().Where(l => l.IsActiveAndEnabled && l.ShownText.Length > 0)
            .Select(l => l.ShownText.Split('\n')).ToList();

        var shown = new List<string>();
        var unaccounted = new List<string>();
        for (var at = 0; at < texts.Count;)
        {
            var best = labels.Select(paragraphs => (paragraphs, end: Match(texts, at, paragraphs))).MaxBy(m => m.end);
            if (best.end > at)
            {
                shown.AddRange(best.paragraphs);
                at = best.end;
            }
            else
            {
                unaccounted.Add(texts[at++]);
            }
        }
        return (shown, unaccounted);
    }

    /// <summary>Where the draws from <paramref name="at"/> stop being the label's paragraphs, each drawn as one line or more; <paramref name="at"/> if they are not.</summary>
    private static int Match(List<string> texts, int at, string[] paragraphs)
    {
        var next = at;
        foreach (var paragraph in paragraphs)
        {
            // A blank line between two others is drawn as an empty one.
            if (paragraph.Length == 0)
            {
                if (next == texts.Count || texts[next].Length != 0) return at;
                next++;
                continue;
            }
            var joined = "";
            var start = next;
            while (next < texts.Count && joined.Length < paragraph.Length)
            {
                joined = next == start ? texts[next] : joined + " " + texts[next];
                next++;
                if (!paragraph.StartsWith(joined, StringComparison.Ordinal)) return at;
            }
            if (joined != paragraph || next == start) return at;
        }
        return next;
    }

    private static void ShowGate(TestHost host)
    {
        DialogUI.Instance!.Show();
        host.Step(30);
    }

    // An empty answer is a wrong one: the gate asks again.
    private static void AnswerWrong(TestHost host)
    {
        DialogUI.Instance!.Answer();
        host.Step(30);
    }

    /// <summary>Puts copies of an activity's slides into its scene, as the activity does one by one.</summary>
    private static Setup Slides(string activity, params string[] slides) => host =>
    {
        var canvas = host.Find("Canvas")!;
        foreach (var slide in slides)
        {
            var template = host.World.Assets.Load<Template>($"Cenas/Menu 2/{activity}/Slides/{slide}.template.yaml", host.World.ComponentTypes);
            host.World.Instantiate(template, canvas);
        }
        host.RunFrame();
    };

    private static Catalogue Read(string name) =>
        PoFile.Read(Path.Combine(AppContext.BaseDirectory, Language.CatalogueFolder, $"{name}.po"), $"{Language.CatalogueFolder}/{name}.po");

    /// <summary>The lines of the texts, their numbers and placeholders written as "#", as a drawn line is compared.</summary>
    private static HashSet<string> Lines(IEnumerable<string> texts) =>
        texts.SelectMany(t => t.Split('\n')).Select(Numbers).Where(Language.HasWords).ToHashSet(StringComparer.Ordinal);

    private static string Numbers(string line) => Number().Replace(line, "#");

    [GeneratedRegex(@"\{\d+\}|\d+")]
    private static partial Regex Number();
}
