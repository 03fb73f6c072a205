/*
 * Drives a headless host over a folder of small catalogues, pages and one scene, and checks the
 * strings that the frame draws. xUnit makes a new instance for each test, so the host, its world,
 * its language and its log start fresh each time. A test picks a language, gives labels their
 * texts and runs a frame, and only then reads Shown(), since a change reaches the recorded drawing
 * when the next frame is drawn. Other tests skip the drawing and check what Language.Set returns
 * or throws, and which file a localised path leads to.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Objects;
using Engine.Ui;

namespace Engine.Tests.Locale;

/// <summary>
/// The language on screen: labels show their texts through the catalogue in use, set from a scene
/// file or from code, and show the change of language in the next drawing. Read from what the
/// frame presents.
/// </summary>
public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// The sum's translation swaps {0} and {1} and adds a line feed, so a test can tell values
    /// placed by index from values placed by position. "Janela" has no entry here, and the row that
    /// expects it back unchanged depends on that.
    /// </summary>
    private const string English = """
        msgid "Fundos"
        msgstr "Backgrounds"

        msgid "Close"
        msgstr "Close"

        msgid "Versão: {0}"
        msgstr "Version: {0}"

        msgid "Oh no! {0} + {1} = ?"
        msgstr "Oh no!\n{1} + {0} = ?"

        msgid "Não foi possível abrir “{0}”."
        msgstr "Could not open “{0}”."

        msgid "Olá"
        msgstr "Hello"
        """;

    /// <summary>
    /// "Fundos" translates to itself, so under pt_BR only "Close" changes on screen.
    /// </summary>
    private const string Portuguese = """
        msgid "Close"
        msgstr "Fechar"

        msgid "Fundos"
        msgstr "Fundos"
        """;

    /// <summary>
    /// xx.po breaks on its second line, where the msgstr string never closes. The page has an "en"
    /// version and no "pt_BR" one, which gives the fallback case. The scene's two labels hold the
    /// same text and differ in translate: false, so any difference in what they draw comes from
    /// that flag.
    /// </summary>
    private readonly ContentFolder _content = new ContentFolder()
        .With("Resources/Locale/en.po", English)
        .With("Resources/Locale/pt_BR.po", Portuguese)
        .With("Resources/Locale/xx.po", "msgid \"Close\"\nmsgstr \"Fechar\n")
        .With("Cenas/Pagina.html", "<p>Olá</p>")
        .With("Cenas/Pagina.en.html", "<p>Hello</p>")
        .With("Cenas/Tela.scene.yaml", """
            objects:
              - name: Canvas
                rect: {}
                components: [ Canvas ]
                children:
                  - name: Titulo
                    rect: { sizeDelta: [600, 100] }
                    components:
                      - Label: { text: Fundos }
                  - name: Nome
                    rect: { anchoredPosition: [0, -200], sizeDelta: [600, 100] }
                    components:
                      - Label: { text: Fundos, translate: false }
            """);

    private readonly TestHost _host;
    /// <summary>
    /// Takes the notice about a missing catalogue. A broken catalogue is looked for in
    /// World.Log.Errors instead.
    /// </summary>
    private readonly StringWriter _log = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the content folder is already filled
    /// when the host gets its root.
    /// </summary>
    public LanguageTests() => _host = new TestHost(_content.Root, diagnostics: _log);

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The query is lazy and reads Draws afresh each time it is enumerated, so call it after
    /// RunFrame. It gives one string for each line of text drawn in the latest frame: a text with a
    /// line feed in it comes out as two.
    /// </summary>
    private IEnumerable<string> Shown() =>
        _host.Platform.Graphics.Draws.Where(d => d.Kind == DrawKind.Text).Select(d => d.Text!);

    /// <summary>
    /// Makes a scene and a Canvas only when no scene is loaded. After LoadScene("Tela") the label
    /// goes under that scene's own Canvas, so it is drawn along with the labels from the file.
    /// </summary>
    private Label NewLabel(string name = "Texto")
    {
        if (_host.World.Scenes.Loaded.Count == 0)
        {
            _host.CreateScene();
            _host.World.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        }
        var obj = _host.World.CreateObject(name, _host.Find("Canvas"), ui: true);
        obj.Rect!.SizeDelta = new Vector2(1000, 300);
        return obj.AddComponent<Label>();
    }

    [Fact]
    public void A_scene_file_s_labels_show_in_the_language_set_before_it_loads_except_those_marked_as_content()
    {
        // Set returns true when the catalogue was found and read; the tests of "fr" and "xx" get
        // false.
        Assert.True(_host.World.Language.Set("en"));

        _host.LoadScene("Tela");
        _host.RunFrame();

        // Sorting frees the check from the order of drawing. Only one of the two equal texts is
        // translated.
        Assert.Equal(["Backgrounds", "Fundos"], Shown().Order());
        // Text keeps the source text. The translation is applied to what is shown and never
        // written back, which is what lets a later change of language start again from the source.
        Assert.Equal("Fundos", _host.Find("Canvas/Titulo")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_change_of_language_reaches_every_label_on_screen_in_the_next_drawing_and_null_brings_the_texts_as_written()
    {
        _host.LoadScene("Tela");
        var label = NewLabel();
        label.Text = "Close";
        _host.RunFrame();
        Assert.Equal(["Close", "Fundos", "Fundos"], Shown().Order());

        _host.World.Language.Set("pt_BR");
        _host.RunFrame();
        // Titulo also goes through the catalogue here, but its entry gives "Fundos" back, so
        // "Fechar" is the only visible change.
        Assert.Equal(["Fechar", "Fundos", "Fundos"], Shown().Order());
        Assert.Equal("pt_BR", _host.World.Language.Current);

        _host.World.Language.Set("en");
        _host.RunFrame();
        // Titulo becomes "Backgrounds" from its source text, Nome stays "Fundos" because it is
        // marked as content, and "Close" has an entry equal to itself.
        Assert.Equal(["Backgrounds", "Close", "Fundos"], Shown().Order());

        _host.World.Language.Set(null);
        _host.RunFrame();
        Assert.Equal(["Close", "Fundos", "Fundos"], Shown().Order());
        Assert.Null(_host.World.Language.Current);
    }

    /// <summary>
    /// In the row with numbers, "Oh no! 12 + 7 = ?" is matched to the entry "Oh no! {0} + {1} = ?"
    /// with 12 as {0} and 7 as {1}; the translation "Oh no!\n{1} + {0} = ?" then draws "Oh no!" and
    /// "7 + 12 = ?". "Olá" has an entry of its own, so "Version: Olá" shows that a format's values
    /// are not looked up.
    /// </summary>
    public static TheoryData<string, Action<Label>, string[]> CodeTexts => new()
    {
        // name, what the code does to a label, the lines drawn in English
        { "a text set from code", l => l.Text = "Fundos", ["Backgrounds"] },
        { "a text with no entry shows as written", l => l.Text = "Janela", ["Janela"] },
        {
            "a text with numbers finds the entry with {0}, {1} where they are, and the numbers go to their placeholders",
            l => l.Text = "Oh no! 12 + 7 = ?", ["Oh no!", "7 + 12 = ?"]
        },
        { "a format's values are put in as they are, untranslated", l => l.SetText("Versão: {0}", "Olá"), ["Version: Olá"] },
        { "a name put into a text keeps its own letters", l => l.SetText("Não foi possível abrir “{0}”.", "Menu 2"), ["Could not open “Menu 2”."] },
        { "capitals come after the translation", l => { l.Text = "Olá"; l.UpperCase = true; }, ["HELLO"] },
        { "a label marked as content is never translated", l => { l.Translate = false; l.Text = "Olá"; }, ["Olá"] },
        { "digits and signs alone are shown as they are", l => l.Text = "12 + 7", ["12 + 7"] },
    };

    [Theory]
    [MemberData(nameof(CodeTexts))]
    public void Texts_set_from_code_are_translated_as_they_are_drawn(string name, Action<Label> set, string[] expected)
    {
        _host.World.Language.Set("en");
        var label = NewLabel();
        // Draws the label once while it is still untouched, so the row's change has to reach a
        // label that has already been on screen.
        _host.RunFrame();

        set(label);
        _host.RunFrame();

        // Compares the lines in the order they were drawn, and puts the row's name and the drawn
        // lines into the failure message.
        Assert.True(expected.SequenceEqual(Shown()), $"{name}: drawn {string.Join(" | ", Shown())}");
    }

    [Fact]
    public void What_is_typed_into_a_text_input_shows_as_typed()
    {
        // pt_BR turns "Close" into "Fechar", so an untranslated "Close" on screen can only come
        // from the label's link to the input.
        _host.World.Language.Set("pt_BR");
        var label = NewLabel();
        var input = label.SceneObject.AddComponent<TextInput>();
        input.TextComponent = label;

        input.Text = "Close";
        _host.RunFrame();

        Assert.Equal(["Close"], Shown());
    }

    [Fact]
    public void A_text_set_with_values_reads_back_as_written_with_its_values_in()
    {
        _host.World.Language.Set("en");
        var label = NewLabel();

        label.SetText("Versão: {0}", "0.1.0");

        // No frame has run, so ShownText must be worked out without a drawing.
        Assert.Equal(("Versão: 0.1.0", "Version: 0.1.0"), (label.Text, label.ShownText));
    }

    [Fact]
    public void A_text_set_again_to_what_a_format_gave_is_a_plain_text_from_then_on()
    {
        _host.World.Language.Set("en");
        var label = NewLabel();
        label.SetText("Versão: {0}", "0.1.0");

        // This equals what Text already returns. A setter that skipped equal values would keep the
        // format and still show "Version: 0.1.0".
        label.Text = "Versão: 0.1.0";

        // Translated whole, as written: no catalogue entry has it, so it shows as it is.
        Assert.Equal("Versão: 0.1.0", label.ShownText);
    }

    [Fact]
    public void A_language_without_a_catalogue_leaves_the_texts_as_written()
    {
        var label = NewLabel();
        label.Text = "Fundos";

        Assert.False(_host.World.Language.Set("fr"));
        _host.RunFrame();

        Assert.Equal(["Fundos"], Shown());
        Assert.Null(_host.World.Language.Current);
        Assert.Contains("language: no catalogue Resources/Locale/fr.po; the texts show as written", _log.ToString());
    }

    [Fact]
    public void A_broken_catalogue_is_an_error_naming_its_file_and_line_and_the_texts_show_as_written()
    {
        // Starts from a working language, so the null Current below shows that a failed Set drops
        // the earlier catalogue and does not keep it.
        _host.World.Language.Set("en");
        var label = NewLabel();
        label.Text = "Close";

        Assert.False(_host.World.Language.Set("xx"));
        _host.RunFrame();

        Assert.Equal(["Close"], Shown());
        Assert.Null(_host.World.Language.Current);
        // Exactly one error, even after a frame has been drawn: the failure is reported when the
        // language is set and not again for each drawing.
        var error = Assert.Single(_host.World.Log.Errors);
        Assert.StartsWith("Resources/Locale/xx.po:2: a string without its closing quote", error);
    }

    /// <summary>
    /// A name that could lead out of the catalogue folder, or is no plain name, throws. A
    /// well-formed name with no file, such as "fr", only makes Set return false.
    /// </summary>
    [Theory]
    [InlineData("../en")]
    [InlineData("en/../../x")]
    [InlineData("")]
    [InlineData(".hidden")]
    public void A_name_that_is_not_a_plain_file_name_is_refused(string name) =>
        Assert.Throws<ArgumentException>(() => _host.World.Language.Set(name));

    [Fact]
    public void The_language_is_set_on_the_main_thread_only()
    {
        // A thread of its own: a pool task could run on the test's own thread once it waits.
        Exception? thrown = null;
        // The exception is caught on the thread that raises it, because one left unhandled there
        // would end the test process. Join makes sure the result is written before it is read.
        var other = new Thread(() => thrown = Record.Exception(() => _host.World.Language.Set("en")));
        other.Start();
        other.Join();

        Assert.IsType<InvalidOperationException>(thrown);
        Assert.Null(_host.World.Language.Current);
    }

    /// <summary>
    /// The language goes in before the extension: "en" turns Cenas/Pagina.html into
    /// Cenas/Pagina.en.html. The path comes back unchanged when that file does not exist or no
    /// language is set.
    /// </summary>
    [Theory]
    [InlineData(null, "Cenas/Pagina.html")]
    [InlineData("en", "Cenas/Pagina.en.html")]
    [InlineData("pt_BR", "Cenas/Pagina.html")]   // no such page: the page as written
    public void A_file_in_the_language_on_screen_is_found_beside_the_one_as_written(string? language, string expected)
    {
        _host.World.Language.Set(language);

        Assert.Equal(expected, _host.World.Language.LocalisedPath("Cenas/Pagina.html"));
    }
}
