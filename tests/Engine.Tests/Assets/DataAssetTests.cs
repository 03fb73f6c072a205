/*
 * Checks how a data asset file becomes a typed record and how its mistakes are reported. Each test
 * passes the text of one card file to Content, which puts it beside a fixed scene and pictures,
 * and Host builds a world over that folder. Loading "Main" then reads the card, because the scene
 * names it in two fields and in a click listener. Successful loads are examined through the Deck
 * on the Table object, failed ones through the error on the scene's load handle.
 */
using Engine.Assets;
using Engine.Headless;
using Engine.Media;
using Engine.Objects;
using Engine.Serialization;

namespace Engine.Tests.Assets;

/// <summary>A data asset is a typed record in its own file that scenes and listeners name with <c>!asset</c>.</summary>
public class DataAssetTests
{
    /// <summary>
    /// Its public fields are filled from the YAML keys of the same name, so renaming one breaks the
    /// card texts and the expected error messages.
    /// </summary>
    public sealed class Card : DataAsset
    {
        public int count;
        public string? title;
        public AudioClip? sound;
        public List<Sprite> pictures = new();
    }

    /// <summary>
    /// Has no fields, so that "OtherCard: {}" is a valid file whose type still does not fit a
    /// Deck's Card fields.
    /// </summary>
    public sealed class OtherCard : DataAsset;

    /// <summary>Holds a card, and takes one from a click listener.</summary>
    public sealed class Deck : Behaviour
    {
        /// <summary>
        /// The scene gives this field and the next the same asset path, which lets a test tell one
        /// shared record from two equal copies.
        /// </summary>
        public Card? first;
        public Card? second;
        /// <summary>
        /// The scene leaves this unset; it is filled only when the button's listener calls Choose
        /// with its argument.
        /// </summary>
        public Card? chosen;

        public void Choose(Card card) => chosen = card;
    }

    private const string Picture = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="4"></svg>""";

    /// <summary>
    /// Line positions matter here: the Deck entry is the fifth line of this text, and the
    /// wrong-type test expects its error at "Main.scene.yaml:5".
    /// </summary>
    private const string Scene = """
        objects:
          - name: Table
            rect: {}
            components:
              - Deck: { first: !asset "Cards/Sun.asset.yaml", second: !asset "Cards/Sun.asset.yaml" }
              - Engine.Ui.Button:
                  onClick:
                    - { target: !ref Table, component: Deck, method: Choose, argument: !asset "Cards/Sun.asset.yaml" }
        """;

    private static ContentFolder Content(string card) => new ContentFolder()
        .With("Main.scene.yaml", Scene)
        .With("Cards/Sun.asset.yaml", card)
        .With("Cards/sun.svg", Picture)
        .With("Cards/moon.svg", Picture)
        .WithSilence("Cards/sun.wav", 0.25f);

    /// <summary>
    /// Passes this test assembly so that Card and Deck can be found by the names used in the YAML.
    /// With rethrowErrors false, the failing cases read handle.Error instead of catching an
    /// exception.
    /// </summary>
    private static TestHost Host(ContentFolder content) => new(content.Root, [typeof(DataAssetTests).Assembly], rethrowErrors: false);

    [Fact]
    public void A_data_asset_file_fills_its_fields_and_every_field_and_listener_that_names_it_gets_the_same_record()
    {
        using var content = Content("""
            # the sun card
            Card:
              count: 3
              title: Sol
              sound: !asset "Cards/sun.wav"
              pictures: [!asset "Cards/sun.svg", !asset "Cards/moon.svg"]
            """);
        var host = Host(content);
        host.LoadScene("Main");

        var deck = host.Find("Table")!.GetComponent<Deck>()!;
        var card = deck.first!;
        // Name comes from the file name, "Sun", while "Sol" is the ordinary title field.
        Assert.Equal((3, "Sol", "Sun", "Cards/Sun.asset.yaml"), (card.count, card.title, card.Name, card.Path));
        Assert.Equal("sun", card.sound!.Name);
        Assert.Equal(["sun", "moon"], card.pictures.Select(p => p.Name));
        Assert.Same(card, deck.second);
        host.Find("Table")!.GetComponent<Engine.Ui.Button>()!.Press();
        Assert.Same(card, deck.chosen);
    }

    [Fact]
    public void A_scene_that_comes_back_after_its_pictures_were_let_go_gets_its_data_asset_read_again_with_fresh_pictures()
    {
        using var content = Content("Card:\n  pictures: [!asset \"Cards/sun.svg\"]\n").With("Other.scene.yaml", "objects:\n  - name: Empty\n");
        var host = Host(content);
        host.LoadScene("Main");
        var before = host.Find("Table")!.GetComponent<Deck>()!.first!;

        // Replaces Main and runs a frame, so that the old pictures are let go before Main returns;
        // without this step the second load would not test a fresh read.
        host.LoadScene("Other");
        host.RunFrame();
        host.LoadScene("Main");

        var after = host.Find("Table")!.GetComponent<Deck>()!.first!;
        Assert.NotSame(before, after);
        Assert.NotSame(before.pictures[0], after.pictures[0]);
        // The record must hold the very sprite that the asset store hands out for that path, not a
        // private copy.
        Assert.Same(after.pictures[0], host.World.Assets.Load<Sprite>("Cards/sun.svg", host.World.ComponentTypes));
    }

    [Theory]
    [InlineData("unknown type", "Nonesuch: { count: 1 }\n", 1, "unknown data asset type 'Nonesuch'")]
    [InlineData("a component is no data asset", "Deck: { count: 1 }\n", 1, "unknown data asset type 'Deck'")]
    [InlineData("two entries", "Card: { count: 1 }\nOtherCard: {}\n", 1, "holds one entry")]
    [InlineData("unknown field", "Card:\n  cuont: 1\n", 2, "Card has no stored field 'cuont'")]
    [InlineData("wrong value", "Card:\n  count: many\n", 2, "field 'count' expects a whole number")]
    [InlineData("an object reference", "Card:\n  pictures: [!ref Table]\n", 2, "cannot hold an object reference (!ref)")]
    [InlineData("a missing picture", "Card:\n  pictures: [!asset \"Cards/nowhere.svg\"]\n", 2, "'Cards/nowhere.svg' cannot be loaded")]
    [InlineData("broken YAML", "Card: [\n", 2, "is not valid YAML")]
    [InlineData("a field twice", "Card:\n  count: 1\n  count: 2\n", 3, "is not valid YAML: Duplicate key count")]
    [InlineData("a reference behind an alias", "Card:\n  pictures: [*far]\nfar: &far !ref Table\n", 1, "holds one entry")]
    [InlineData("a reference in the one entry, behind an alias", "Card:\n  pictures: [&r !ref Table, *r]\n", 2, "cannot hold an object reference (!ref)")]
    public void A_bad_data_asset_fails_the_scene_that_names_it_with_the_asset_file_and_line(string name, string card, int line, string problem)
    {
        using var content = Content(card);
        var host = Host(content);

        var handle = host.World.Scenes.Load("Main")!;
        host.StepUntil(() => handle.IsDone, 5, name);

        var error = Assert.IsType<SceneFileException>(handle.Error);
        Assert.StartsWith($"Cards/Sun.asset.yaml:{line}: ", error.Message);
        Assert.Contains(problem, error.Message);
        Assert.Empty(host.World.Scenes.Loaded);
    }

    [Fact]
    public void A_field_given_a_data_asset_of_another_type_fails_with_the_scene_file_and_line()
    {
        // The card file is valid by itself, so the error must point at the scene's field that
        // names it.
        using var content = Content("OtherCard: {}\n");
        var host = Host(content);

        var handle = host.World.Scenes.Load("Main")!;
        host.StepUntil(() => handle.IsDone, 5);

        var error = Assert.IsType<SceneFileException>(handle.Error);
        Assert.StartsWith("Main.scene.yaml:5: ", error.Message);
        Assert.Contains("holds a OtherCard, not a Card", error.Message);
    }
}
