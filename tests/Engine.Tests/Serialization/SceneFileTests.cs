/*
 * Loads small scene and template files, written to a content folder as YAML text, through a test
 * host and checks what comes out. A load either yields a scene whose objects, fields, references
 * and template copies can be inspected, or leaves a SceneFileException on the load handle with the
 * file, the line and the problem. Tests of good files use LoadScene and look at the objects; tests
 * of bad ones call Scenes.Load, step the host until the handle is done, and read its Error. The
 * nested behaviours Fields and Links are the components that the YAML names, so renaming one of
 * their members means changing the YAML and the expected messages too.
 */
using Engine.Assets;
using Engine.Headless;
using Engine.Objects;
using Engine.Serialization;
using Engine.Ui;

namespace Engine.Tests.Serialization;

public class SceneFileTests
{
    /// <summary>A behaviour with one of each kind of stored field.</summary>
    public sealed class Fields : Behaviour
    {
        public float speed;
        public string? title;
        public TextAlignment alignment;
        public List<int> steps = new();
        public SceneObject? target;
        public ProgressBar? bar;
        public Template? template;
        public Sprite? picture;
        public Pair pair = new();
#pragma warning disable CS0649 // set by scene files
        /// <summary>
        /// Private, yet the scene file sets it by its exact name, underscore included, because it
        /// carries the Stored attribute. The compiler sees no assignment to it, hence the disabled
        /// warning.
        /// </summary>
        [Stored] private int _hidden;
#pragma warning restore CS0649
        /// <summary>
        /// Starts at -1 so that three outcomes can be told apart: -1 means OnCreate did not run, 0
        /// means it ran before the stored fields were set, and 42 means it ran after them.
        /// </summary>
        public int hiddenAtCreate = -1;
        public bool barWasSetAtCreate;

        /// <summary>
        /// Takes a snapshot of the state at creation. Looking at the fields after the load would
        /// show only their final values, not whether they were in place when OnCreate ran.
        /// </summary>
        protected override void OnCreate()
        {
            hiddenAtCreate = _hidden;
            barWasSetAtCreate = bar is not null;
        }
    }

    /// <summary>
    /// A plain class, not a behaviour: the file writes it as a nested mapping whose keys match the
    /// member names, capitals included, as in { Name: two, Count: 2 }.
    /// </summary>
    public sealed class Pair
    {
        public string? Name;
        public int Count;
    }

    /// <summary>
    /// Logic points to its sibling Bar by the full path from the root, Canvas/Bar, for both an
    /// object field and a component field. The damage test also cuts this text up line by line, so
    /// each line added here adds four more loads there.
    /// </summary>
    private const string GoodScene = """
        objects:
          - name: Canvas
            rect: {}
            components:
              - Canvas
            children:
              - name: Bar
                rect: { anchorMin: [0, 0], anchorMax: [1, 0], sizeDelta: [0, 40] }
                components:
                  - ProgressBar: { maxValue: 7, value: 3 }
              - name: Logic
                components:
                  - Fields:
                      speed: 2.5
                      title: "Olá"
                      alignment: upperLeft
                      steps: [1, 2, 3]
                      target: !ref Canvas/Bar
                      bar: !ref Canvas/Bar
                      template: !asset "T/Star.template.yaml"
                      picture: !asset "T/star.svg"
                      pair: { Name: two, Count: 2 }
                      _hidden: 42
              - template: "T/Star.template.yaml"
                name: Star Copy
        """;

    /// <summary>
    /// The reference starts with the template's own root name, Star, while the scene renames its
    /// copy to Star Copy. It must therefore be resolved within the template and carried over to
    /// each copy, not looked up by path in the finished scene.
    /// </summary>
    private const string StarTemplate = """
        object:
          name: Star
          rect: { sizeDelta: [64, 64] }
          components:
            - Image: { sprite: !asset "T/star.svg", color: "#ffcc00" }
            - Fields: { target: !ref Star/Glow }
          children:
            - name: Glow
        """;

    /// <summary>
    /// Puts the given text where the scene named Main is found, beside a template and a picture
    /// that are the same for each test, so only the scene varies. The caller owns the folder and
    /// disposes it. The picture's width and height differ, so swapping them would show.
    /// </summary>
    private static ContentFolder Content(string scene) => new ContentFolder()
        .With("S/Main.scene.yaml", scene)
        .With("T/Star.template.yaml", StarTemplate)
        .With("T/star.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="64" height="48"></svg>""");

    /// <summary>
    /// Hands over this test assembly because the component types Fields and Links, which the YAML
    /// names, are declared in it.
    /// </summary>
    private static TestHost Host(ContentFolder content, bool background = false) =>
        new(content.Root, [typeof(SceneFileTests).Assembly], loadInBackground: background);

    /// <summary>
    /// Runs the same checks with background loading off and on, since both ways must give the same
    /// scene.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_file_sets_fields_references_assets_and_template_copies_before_creation(bool background)
    {
        using var content = Content(GoodScene);
        var host = Host(content, background);

        var scene = host.LoadScene("Main");

        // Find takes the path from a root object, and the null-forgiving marks let a missing
        // object or component fail the test right here.
        var fields = scene.Find("Canvas/Logic")!.GetComponent<Fields>()!;
        Assert.Equal(2.5f, fields.speed);
        Assert.Equal("Olá", fields.title);
        Assert.Equal(TextAlignment.UpperLeft, fields.alignment);
        Assert.Equal([1, 2, 3], fields.steps);
        Assert.Same(scene.Find("Canvas/Bar"), fields.target);
        // The file gives bar and target the same path, Canvas/Bar. The field's type decides what
        // is stored: the object itself for target, its ProgressBar for bar, recognised here by its
        // value of 3.
        Assert.Equal(3, fields.bar!.Value);
        Assert.Equal((64, 48), (fields.picture!.Width, fields.picture.Height));
        Assert.Equal(("two", 2), (fields.pair.Name, fields.pair.Count));
        // Reads the snapshot taken in OnCreate, which proves the order: stored fields first,
        // creation second.
        Assert.Equal(42, fields.hiddenAtCreate);
        Assert.True(fields.barWasSetAtCreate);

        // A template's own references point into each copy, not into the template or the scene.
        var copy = scene.Find("Canvas/Star Copy")!;
        // Find on an object takes a path below that object, so Glow is looked up inside this copy
        // only.
        Assert.Same(copy.Find("Glow"), copy.GetComponent<Fields>()!.target);
        // Makes another copy at run time from the template the field holds, so that references are
        // checked in a copy the scene file did not place.
        var second = host.World.Instantiate(fields.template!, scene.Find("Canvas"));
        Assert.Same(second.Find("Glow"), second.GetComponent<Fields>()!.target);
        Assert.NotSame(copy.GetComponent<Fields>()!.target, second.GetComponent<Fields>()!.target);
        // The template's #ffcc00 read as hexadecimal pairs: ff is 255, cc is 204, 00 is 0.
        Assert.Equal(new Color(255, 204, 0), second.GetComponent<Image>()!.Color);
    }

    [Theory]
    [InlineData("unknown component", "objects:\n  - name: A\n    components:\n      - Nonesuch\n", 4, "unknown component type 'Nonesuch'")]
    [InlineData("wrong field type", "objects:\n  - name: A\n    components:\n      - Fields: { speed: ten }\n", 4, "field 'speed' expects a number, found \"ten\"")]
    [InlineData("unknown field", "objects:\n  - name: A\n    components:\n      - Fields: { sped: 1 }\n", 4, "Fields has no stored field 'sped'")]
    [InlineData("dangling reference", "objects:\n  - name: A\n    components:\n      - Fields:\n          target: !ref A/Missing\n", 5, "reference 'A/Missing' names no object")]
    [InlineData("reference to a missing component", "objects:\n  - name: A\n    components:\n      - Fields:\n          bar: !ref A\n", 5, "expects a ProgressBar on that object")]
    [InlineData("missing asset", "objects:\n  - name: A\n    components:\n      - Fields: { picture: !asset nowhere.png }\n", 4, "'nowhere.png' cannot be loaded")]
    [InlineData("missing picture read ahead beside a good one", "objects:\n  - name: A\n    components:\n      - Fields: { picture: !asset T/star.svg }\n  - name: B\n    components:\n      - Fields: { picture: !asset nowhere.svg }\n", 7, "'nowhere.svg' cannot be loaded")]
    [InlineData("asset outside the content root", "objects:\n  - name: A\n    components:\n      - Fields: { picture: !asset ../../etc/passwd.png }\n", 4, "leads outside the content folder")]
    [InlineData("broken YAML", "objects:\n  - name: [A\n", 3, "is not valid YAML")]
    [InlineData("unknown object key", "objects:\n  - name: A\n    colour: red\n", 3, "unknown object key 'colour'")]
    [InlineData("undeclared tag", "objects:\n  - name: A\n    tag: Hero\n", 2, "tag 'Hero' is not declared")]
    [InlineData("no objects", "things: []\n", 1, "expects 'objects:'")]
    public void A_bad_scene_file_names_the_file_the_line_and_what_was_expected(string name, string yaml, int line, string problem)
    {
        using var content = Content(yaml);
        var host = Host(content);

        // A failing load does not throw here; the handle comes back and carries the failure in
        // Error once it is done.
        var handle = host.World.Scenes.Load("Main")!;
        host.StepUntil(() => handle.IsDone, 5, name);

        var error = Assert.IsType<SceneFileException>(handle.Error);
        Assert.Equal("S/Main.scene.yaml", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(problem, error.Message);
        // The same file and line must stand in the message as in the exception's properties, in
        // the form file:line: before the problem.
        Assert.StartsWith($"S/Main.scene.yaml:{line}: ", error.Message);
        Assert.Contains(host.World.Log.Errors, e => e.Contains("S/Main.scene.yaml"));
        // A failed load must leave no partly built scene among the loaded ones.
        Assert.Empty(host.World.Scenes.Loaded);
    }

    // What the YAML layer itself decides, whole messages: a duplicate key, an anchor and its aliases,
    // a later document, a problem of the file's text found after one of its meaning (the text is
    // judged first, so the line is the later one).
    public static TheoryData<string, string, string> YamlProblems => new()
    {
        // what, the scene file, the whole message
        { "a key twice in an object", "objects:\n  - name: A\n    name: B\n",
            "S/Main.scene.yaml:3: is not valid YAML: Duplicate key name" },
        { "a key twice, once quoted", "objects:\n  - name: A\n    components:\n      - Fields: { speed: 1, 'speed': 2 }\n",
            "S/Main.scene.yaml:4: is not valid YAML: Duplicate key speed" },
        { "a key twice through an alias", "objects:\n  - &n name: A\n    *n : B\n",
            "S/Main.scene.yaml:2: is not valid YAML: Duplicate key name" },
        { "a list key twice", "objects:\n  - name: A\n    ? [a, b]\n    : 1\n    ? [a, b]\n    : 2\n",
            "S/Main.scene.yaml:5: is not valid YAML: Duplicate key [ a, b ]" },
        { "a list key that is not a key the reader knows", "objects:\n  - name: A\n    ? [a, b]\n    : 1\n",
            "S/Main.scene.yaml:3: unknown object key ''; expected one of name, tag, active, position, rotation, scale, rect, components, children, template" },
        { "an alias to no anchor", "objects:\n  - name: A\n    components:\n      - *nothing\n",
            "S/Main.scene.yaml:1: is not valid YAML: The anchor 'nothing' does not exists" },
        { "a value's problem at its anchor's line", "shared:\n  where: &p [1, x]\nobjects:\n  - name: A\n    position: *p\n",
            "S/Main.scene.yaml:2: field 'position' expects a number, found \"x\"" },
        { "broken text after a problem of meaning", "objects:\n  - name: A\n    colour: red\n  - name: [B\n",
            "S/Main.scene.yaml:5: is not valid YAML: While parsing a flow sequence, did not find expected ',' or ']'." },
        { "a key twice after a problem of meaning", "objects:\n  - name: A\n    colour: red\n  - name: B\n    name: C\n",
            "S/Main.scene.yaml:5: is not valid YAML: Duplicate key name" },
        { "broken text in a second document", "objects:\n  - name: A\n---\nobjects: [\n",
            "S/Main.scene.yaml:5: is not valid YAML: While parsing a node, did not find expected node content." },
        // The node model takes these in, and a reader walking them would never finish: refused as text.
        { "an alias inside the node it names", "objects:\n  - &a\n    name: A\n    children: [*a]\n",
            "S/Main.scene.yaml:4: is not valid YAML: the alias *a stands inside the node it names, a loop that no file here can hold" },
        { "two nodes that hold aliases of each other", "shared:\n  one: &x [*y]\n  two: &y [*x]\nobjects:\n  - name: A\n",
            "S/Main.scene.yaml:2: is not valid YAML: an alias stands inside the node it names, a loop that no file here can hold" },
        { "an empty file", "", "S/Main.scene.yaml:1: expects a mapping with 'objects:' (a scene) or 'object:' (a template)" },
        { "a file of comments", "# nothing yet\n", "S/Main.scene.yaml:1: expects a mapping with 'objects:' (a scene) or 'object:' (a template)" },
        { "a file that is a list", "- name: A\n", "S/Main.scene.yaml:1: expects a mapping with 'objects:' (a scene) or 'object:' (a template)" },
        { "an empty value for a number", "objects:\n  - name: A\n    components:\n      - Fields: { speed: }\n",
            "S/Main.scene.yaml:4: field 'speed' expects a number, found \"\"" },
        { "a tag of no meaning", "objects:\n  - name: A\n    components:\n      - Fields: { speed: ! 5 }\n",
            "S/Main.scene.yaml:4: unknown tag '!'; expected !ref, !scene or !asset" },
        { "a list where a name goes", "objects:\n  - name: [A]\n", "S/Main.scene.yaml:2: expects a name, found a list" },
        { "a mapping where a list of objects goes", "objects: { name: A }\n", "S/Main.scene.yaml:1: expects a list of objects, found a mapping" },
    };

    /// <summary>
    /// Messages are compared whole, and many rows contain the YAML library's own wording, so a
    /// library version that words an error differently fails these rows even if loading still
    /// works.
    /// </summary>
    [Theory]
    [MemberData(nameof(YamlProblems))]
    public void A_file_s_YAML_problems_are_told_as_the_YAML_library_tells_them(string what, string scene, string message)
    {
        using var content = Content(scene);
        var host = Host(content);

        var handle = host.World.Scenes.Load("Main")!;
        host.StepUntil(() => handle.IsDone, 5, what);

        var error = Assert.IsType<SceneFileException>(handle.Error);
        // Compares inside Assert.True so that a failure prints the row's label next to the message
        // actually received.
        Assert.True(message == error.Message, $"{what}: {error.Message}");
    }

    /// <summary>
    /// One anchor name, t, is defined twice with different values. Middle comes after the first
    /// definition and before the second, so it reads one; Early comes before both and reads two,
    /// the last definition in the file.
    /// </summary>
    [Fact]
    public void An_alias_names_what_its_anchor_named_last_before_it_and_one_before_any_anchor_names_the_last()
    {
        using var content = Content("""
            objects:
              - name: Early
                components:
                  - Fields: { title: *t }
              - name: One
                components:
                  - Fields: { title: &t one }
              - name: Middle
                components:
                  - Fields: { title: *t }
              - name: Two
                components:
                  - Fields: { title: &t two }
            """);
        var host = Host(content);

        var scene = host.LoadScene("Main");

        Assert.Equal(["two", "one", "one", "two"], scene.RootObjects.Select(o => o.GetComponent<Fields>()!.title));
    }

    /// <summary>
    /// The scene begins with an alias whose anchor comes only later, so a reader that resolved
    /// aliases in a single forward pass would fail on the first object.
    /// </summary>
    [Fact]
    public void What_YAML_allows_reads_as_it_says_aliases_later_documents_tags_and_quoted_nulls()
    {
        using var content = Content("""
            objects:
              - *later
              - &first
                name: First
                components:
                  - Fields: { title: '~', steps: !!seq [1, 2] }
              - *first
              - &later
                name: Later
                components:
                  - Fields: { title: ~, speed: !!float 2 }
            ---
            objects:
              - name: Ignored
            """);
        var host = Host(content);

        var scene = host.LoadScene("Main");

        // Two written objects give four roots, in the order of the list entries, aliases included.
        // Ignored is absent because only the first document is read.
        Assert.Equal(["Later", "First", "First", "Later"], scene.RootObjects.Select(o => o.Name));
        var first = scene.RootObjects[1].GetComponent<Fields>()!;
        // Quotes make the tilde a text of one character; the bare tilde in Later is YAML's null,
        // so its title stays null.
        Assert.Equal("~", first.title);
        Assert.Equal([1, 2], first.steps);
        var later = scene.RootObjects[0].GetComponent<Fields>()!;
        Assert.Null(later.title);
        Assert.Equal(2f, later.speed);
        // An aliased object is built anew for each place it appears, so the two objects named
        // First share no component.
        Assert.NotSame(first, scene.RootObjects[2].GetComponent<Fields>());
    }

    /// <summary>Every place a reference can stand in a file: a list, a record, a listener's target and argument, a template.</summary>
    public sealed class Links : Behaviour
    {
        public List<SceneObject> targets = new();
        public Link link = new();
        public Template? template;
        /// <summary>
        /// Written as a list of listeners, each with a target, a method and an argument; both the
        /// target and the argument can be references.
        /// </summary>
        public Engine.Events.EngineEvent onTap = new();
    }

    /// <summary>
    /// Puts a reference one level below the behaviour's own fields, so checking must go down into
    /// nested records.
    /// </summary>
    public sealed class Link
    {
        public SceneObject? target;
    }

    // The line a reference stands on ends with "# <-"; the template, when there is one, is T/Row.template.yaml.
    public static TheoryData<string, string, string, string, string> DanglingReferences => new()
    {
        // where the reference stands, the scene file, the template, the file at fault, the path that names nothing
        { "an element of a list", "objects:\n  - name: A\n    components:\n      - Links:\n          targets: [!ref A, !ref A/Gone] # <-\n", "", "S/Main.scene.yaml", "A/Gone" },
        { "a field of a record", "objects:\n  - name: A\n    components:\n      - Links:\n          link: { target: !ref Gone } # <-\n", "", "S/Main.scene.yaml", "Gone" },
        { "a listener's target", "objects:\n  - name: A\n    components:\n      - Links:\n          onTap:\n            - { target: !ref Gone, method: SetActive, argument: false } # <-\n", "", "S/Main.scene.yaml", "Gone" },
        { "a listener's argument", "objects:\n  - name: A\n    components:\n      - Links:\n          onTap:\n            - { target: !ref A, method: SetParent, argument: !ref A/Gone } # <-\n", "", "S/Main.scene.yaml", "A/Gone" },
        { "a path into a template copy that the template lacks", "objects:\n  - name: A\n    components:\n      - Links: { targets: [!ref Copy/Ray] } # <-\n  - template: \"T/Row.template.yaml\"\n    name: Copy\n", "object:\n  name: Row\n  children:\n    - name: Glow\n", "S/Main.scene.yaml", "Copy/Ray" },
        { "a template the scene places", "objects:\n  - template: \"T/Row.template.yaml\"\n", "object:\n  name: Row\n  components:\n    - Links: { targets: [!ref Row/Gone] } # <-\n", "T/Row.template.yaml", "Row/Gone" },
        { "a template the scene only names", "objects:\n  - name: A\n    components:\n      - Links: { template: !asset \"T/Row.template.yaml\" }\n", "object:\n  name: Row\n  components:\n    - Links:\n        onTap: [{ target: !ref Gone, method: SetActive, argument: true }] # <-\n", "T/Row.template.yaml", "Gone" },
    };

    /// <summary>
    /// Covers faults in the scene and in a template. In the last row the scene only holds the
    /// template in a field and places no copy, yet the load must fail: a template's references are
    /// checked when the scene loads, not first when it is instantiated.
    /// </summary>
    [Theory]
    [MemberData(nameof(DanglingReferences))]
    public void A_reference_to_an_object_its_file_lacks_fails_the_load_naming_the_reference_its_file_and_line(
        string where, string scene, string template, string file, string path)
    {
        // Rows without a template still get this file, but empty; their scenes do not name it.
        using var content = Content(scene).With("T/Row.template.yaml", template);
        var host = Host(content);
        var faulty = file == "S/Main.scene.yaml" ? scene : template;
        var line = Array.FindIndex(faulty.Split('\n'), l => l.EndsWith("# <-")) + 1;

        var handle = host.World.Scenes.Load("Main")!;
        host.StepUntil(() => handle.IsDone, 5, where);

        var error = Assert.IsType<SceneFileException>(handle.Error);
        Assert.True(error.Message.StartsWith($"{file}:{line}: reference '{path}' names no object", StringComparison.Ordinal), $"{where}: {error.Message}");
        Assert.Empty(host.World.Scenes.Loaded);
    }

    /// <summary>
    /// Damages the good scene in four ways at each of its 25 lines, which makes 100 texts. The test
    /// does not say which of them must fail, only that a failure is a proper SceneFileException.
    /// </summary>
    [Fact]
    public void Every_damaged_copy_of_a_good_file_loads_or_fails_with_file_and_line()
    {
        var lines = GoodScene.Split('\n');
        var damaged = new List<string>();
        for (var i = 0; i < lines.Length; i++)
        {
            damaged.Add(string.Join('\n', lines.Where((_, j) => j != i)));                  // a line lost
            // Keeps the first i lines, so the first round gives an empty file and the last one
            // lacks only the final line.
            damaged.Add(string.Join('\n', lines.Take(i)));                                  // cut short
            // Removes each colon in the line. A line without one, such as the Canvas component,
            // stays as it was, and the text is then the undamaged scene.
            damaged.Add(string.Join('\n', lines.Select((l, j) => j == i ? l.Replace(":", "") : l)));
            damaged.Add(string.Join('\n', lines.Select((l, j) => j == i ? "  " + l : l))); // indented wrongly
        }

        foreach (var text in damaged)
        {
            // Declared inside the loop, so each folder is disposed at the end of its round, also
            // when the round is left by continue.
            using var content = Content(text);
            var host = Host(content);
            var handle = host.World.Scenes.Load("Main")!;
            host.StepUntil(() => handle.IsDone, 5);
            // Some damage leaves a valid file, for example losing the title line, so a load
            // without error is accepted.
            if (handle.Error is null) continue;
            // IsType demands this exact type, so an exception of another kind that escaped from
            // the reader or a field setter fails the test.
            var error = Assert.IsType<SceneFileException>(handle.Error);
            // The file named must be the scene, since the template and the picture stay intact in
            // each round.
            Assert.Matches(@"^S/Main\.scene\.yaml:\d+: ", error.Message);
        }
    }
}
