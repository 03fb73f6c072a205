using System.Numerics;
using Engine.Headless;
using Engine.Platform;

namespace App.Tests.Menu;

/// <summary>
/// The shipped menus from the keyboard: arrows move to the next card or tile as a swipe does, Enter or
/// Space opens it as a tap does, Escape or Backspace goes home; the one in front glows as under a hover.
/// </summary>
[Collection(nameof(Startup.LoaderHandOff))]
public sealed class MenuKeysTests : IDisposable
{
    // Engine coordinates of the 1334 × 750 window (origin lower left).
    private static readonly Vector2 Privacy = new(1254, 670);
    private static readonly Vector2 Corner = new(300, 700);
    private static readonly Vector2 SwipeFrom = new(1000, 375), SwipeTo = new(400, 375);

    private readonly StringWriter _log = new();
    private readonly List<TestHost> _hosts = new();

    public MenuKeysTests() => MainMenuDragging.lastIndex = 0;

    public void Dispose()
    {
        foreach (var host in _hosts) host.World.Dispose();
        MainMenuDragging.lastIndex = 0;
        VideoLoader.currentLetsSingVideo = VideoLoader.currentKaraokeVideo = null;
        VideoLoader.currentSubtitleAsset = null;
        VideoLoader.currentThumbnail = null;
    }

    private TestHost Open(string scene)
    {
        var host = AppHost.Create(diagnostics: _log);
        _hosts.Add(host);
        host.LoadScene(scene);
        host.Step(2);   // hit tests use what a frame has drawn
        return host;
    }

    private static void Press(TestHost host, string keys)
    {
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) host.PressKey(Enum.Parse<Key>(key));
    }

    /// <summary>The scenes whose loads were started since the host was made, in order.</summary>
    private string[] Loads() => _log.ToString().Split('\n')
        .Where(l => l.StartsWith("scene loading: ", StringComparison.Ordinal))
        .Select(l => l["scene loading: ".Length..l.LastIndexOf(" (", StringComparison.Ordinal)]).ToArray();

    /// <summary>The cards or tiles with a glow around them.</summary>
    private static string[] Glowing(TestHost host, string items) =>
        host.Find(items)!.Children.Where(c => c.Children.Any(g => g.Name == "Shadow")).Select(c => c.Name).ToArray();

    private static (int Index, float Angle, string Backgrounds) Wheel(TestHost host)
    {
        var axis = host.Find("Canvas/Superficie/Eixo")!;
        var q = axis.Transform.Rotation;
        var backgrounds = string.Join(" ", host.Find("Canvas/Fundos")?.Children.Where(c => c.ActiveSelf).Select(c => c.Name) ?? []);
        return (axis.GetComponent<DragAxis>()!.index, MathF.Round(2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI, 1), backgrounds);
    }

    [Theory]
    [InlineData("Menu Principal", 1, "Right", "left")]
    [InlineData("Menu Principal", 1, "Left", "right")]
    [InlineData("Menu Principal", 2, "Right", "left")]     // the last card: both stay
    [InlineData("Menu 4", 0, "Right", "left")]
    [InlineData("Menu 4", 0, "Left", "right")]             // round to the last background
    public void An_arrow_turns_a_wheel_as_the_opposite_swipe_does_backgrounds_and_all(string scene, int from, string key, string swipe)
    {
        (int, float, string) After(bool byKey)
        {
            MainMenuDragging.lastIndex = from;
            var host = Open(scene);
            host.Find("Canvas/Superficie/Eixo")!.GetComponent<DragAxis>()!.index = from;
            host.Step(150);
            if (byKey) Press(host, key);
            else if (swipe == "left") host.Drag(SwipeFrom, SwipeTo);
            else host.Drag(SwipeTo, SwipeFrom);
            host.Step(600);   // at rest, to a hair: the swipe took a few frames more than the key
            return Wheel(host);
        }

        var bySwipe = After(byKey: false);
        var byKey = After(byKey: true);
        Assert.Equal(bySwipe, byKey);
        Assert.True(scene == "Menu Principal" && from == 2 || bySwipe.Item1 != from, $"the swipe should have turned the wheel from {from}");
    }

    [Theory]
    [InlineData("Menu Principal", "Enter", "Menu 2")]
    [InlineData("Menu Principal", "Right Enter", "Menu 3")]
    [InlineData("Menu Principal", "Right Right Space", "Menu 4")]
    [InlineData("Menu Principal", "Escape", "")]               // home already: nothing
    [InlineData("Menu Principal", "Backspace", "")]
    [InlineData("Menu 2", "Enter", "Atividade 1")]
    [InlineData("Menu 2", "Right Right Enter", "Atividade 3")]
    [InlineData("Menu 2", "Right Right Right Right Right Right Space", "Atividade 5")]   // the last tile holds
    [InlineData("Menu 2", "Right Right Right Right Right Right Left Enter", "Atividade 4")]
    [InlineData("Menu 2", "Right Left Left Enter", "Atividade 1")]                      // and so does the first
    [InlineData("Menu 2", "Escape", "Menu Principal")]
    [InlineData("Menu 2", "Backspace", "Menu Principal")]
    [InlineData("Menu 3", "Right Right Enter", "Player")]
    [InlineData("Menu 3", "Escape", "Menu Principal")]
    [InlineData("Menu 4", "Enter", "")]                        // a thumbnail opens nothing, as under a tap
    [InlineData("Menu 4", "Backspace", "Menu Principal")]
    public void Keys_open_what_a_tap_on_the_card_in_front_or_on_home_opens(string scene, string keys, string opens)
    {
        var host = Open(scene);
        Press(host, keys);
        host.Step(2);
        Assert.Equal(opens == "" ? [] : [opens], Loads().Skip(1));
    }

    [Fact]
    public void Enter_on_a_song_plings_and_hands_that_song_to_the_player_as_a_tap_does()
    {
        var host = Open("Menu 3");
        Press(host, "Right Enter");

        Assert.Equal("Cenas/Menu 3/Songs/na-lagoa/na-lagoa.mp4", VideoLoader.currentLetsSingVideo?.Path);
        Assert.Contains(host.Platform.Audio.Played, p => p.Path.EndsWith("Cenas/Menu 3/Media/Toque.ogg", StringComparison.Ordinal));
        Assert.Equal(["Player"], Loads().Skip(1));
    }

    [Theory]
    [InlineData("Menu Principal", "Canvas/Superficie/Eixo", "Right", "Musicas")]
    [InlineData("Menu Principal", "Canvas/Superficie/Eixo", "Right Right Left", "Musicas")]
    [InlineData("Menu 2", "Canvas/Fila", "Right Right", "Atividade3")]
    [InlineData("Menu 3", "Canvas/Musicas", "Right", "NaLagoa")]
    public void The_card_or_tile_in_front_glows_as_under_a_hover_and_a_tap_elsewhere_puts_the_glow_out(string scene, string items, string keys, string glows)
    {
        var host = Open(scene);
        Assert.Empty(Glowing(host, items));

        Press(host, keys);
        Assert.Equal([glows], Glowing(host, items));

        host.Click(Corner);
        Assert.Empty(Glowing(host, items));
    }

    [Theory]
    [InlineData("Enter", "Menu 2", "Atividade1")]   // the activities menu, on its first tile
    [InlineData("Right Enter", "Menu 3", "BomDiaSol")]
    public void A_menu_that_a_key_opened_shows_its_glow_at_once_and_one_a_tap_opened_does_not(string keys, string menu, string first)
    {
        var items = menu == "Menu 2" ? "Canvas/Fila" : "Canvas/Musicas";
        var host = Open("Menu Principal");
        Press(host, keys);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual([menu]), 50, $"'{menu}' to open");
        host.Step(2);
        Assert.Equal([first], Glowing(host, items));

        host.Click(new Vector2(80, 670));   // home, tapped
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Menu Principal"]), 50, "the main menu to open");
        host.Step(2);
        host.Click(new Vector2(667, 345));   // the card in front, tapped
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual([menu]), 50, $"'{menu}' to open again");
        host.PointerMove(Corner);   // off the tile under the tap, whose hover would light it
        Assert.Empty(Glowing(host, items));
    }

    [Fact]
    public void Under_the_gate_the_menu_hears_no_key_and_Escape_closes_the_gate_first()
    {
        var host = Open("Menu Principal");
        var gate = DialogUI.Instance!;
        host.Click(Privacy);
        Assert.True(gate.IsActive);

        // The answer has the keyboard: arrows and spaces are nothing to it, Enter answers.
        Press(host, "Right Left Right Space");
        host.Platform.Input.Type(" ");
        Press(host, "Enter");
        Assert.Contains("Oh no, try again!", gate.tempDialog!.Message);

        // A tap on the veil takes the keyboard from the answer: still the menu hears nothing.
        host.Click(Corner);
        Assert.Null(host.World.SelectedObject);
        Press(host, "Right Right Enter Space");
        host.Step(150);
        Assert.True(gate.IsActive);
        Assert.Equal((0, 0f), (Wheel(host).Index, Wheel(host).Angle));
        Assert.Empty(Glowing(host, "Canvas/Superficie/Eixo"));

        Press(host, "Escape");
        Assert.False(gate.IsActive);
        Assert.Equal(["Menu Principal"], Loads());

        Press(host, "Right");
        Assert.Equal(1, Wheel(host).Index);
    }
}
