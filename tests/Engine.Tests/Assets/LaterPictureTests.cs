using System.Collections.Concurrent;
using Engine.Assets;
using Engine.Headless;
using Engine.Platform;
using Engine.Scenes;
using Engine.Serialization;
using Engine.Ui;
using static Engine.Tests.Assets.DataAssetTests;

namespace Engine.Tests.Assets;

/// <summary>
/// A data asset that a scene names only as the argument of an event's listener (a card a tap
/// chooses) is needed when the event comes, not to show the scene: its pictures are read after the
/// scene's first frame, a few at once off the main thread, the longest files first (the slowest to
/// read, a drawing's outline, would otherwise come last and keep its drawing from being whole), and each one's texture is made ahead once
/// it is read; something that needs one sooner reads it itself, at once, unless a reader has begun
/// it: then it waits for that read rather than making a second.
/// </summary>
public class LaterPictureTests
{
    private const string Picture = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="4"></svg>""";

    private static string Listener(string card) =>
        $"                - {{ target: !ref Canvas/Table, component: Engine.Tests.Assets.DataAssetTests+Deck, method: Choose, argument: !asset \"D/{card}.asset.yaml\" }}\n";

    // The table shows the first card's first picture; its button chooses the first card and then the
    // next; the corner's button chooses the last card.
    private static readonly string Scene =
        "objects:\n  - name: Canvas\n    rect: {}\n    components:\n      - Canvas: { referenceResolution: [100, 100] }\n    children:\n" +
        "      - name: Table\n        rect: { sizeDelta: [10, 10] }\n        components:\n" +
        "          - Image: { sprite: !asset \"P/s1.svg\" }\n" +
        "          - Engine.Tests.Assets.DataAssetTests+Deck: { first: !asset \"D/Shown.asset.yaml\" }\n" +
        "          - Engine.Ui.Button:\n              onClick:\n" + Listener("Shown") + Listener("Next") +
        "      - name: Corner\n        rect: { sizeDelta: [10, 10] }\n        components:\n" +
        "          - Engine.Ui.Button:\n              onClick:\n" + Listener("Last");

    /// <summary>The next card with more pictures than are read at once, so some wait their turn.</summary>
    private static ContentFolder ManyLater() => Content()
        .With("D/Next.asset.yaml", "Engine.Tests.Assets.DataAssetTests+Card:\n  pictures: [" + string.Join(", ", Enumerable.Range(1, 6).Select(i => $"!asset \"P/n{i}.svg\"")) + "]\n")
        .With("P/n3.svg", Picture).With("P/n4.svg", Picture).With("P/n5.svg", Picture).With("P/n6.svg", Picture);

    private static ContentFolder Content() => new ContentFolder()
        .With("Main.scene.yaml", Scene)
        .With("Other.scene.yaml", "objects:\n  - name: Empty\n")
        .With("D/Shown.asset.yaml", "Engine.Tests.Assets.DataAssetTests+Card:\n  pictures: [!asset \"P/s1.svg\", !asset \"P/s2.svg\"]\n")
        .With("D/Next.asset.yaml", "Engine.Tests.Assets.DataAssetTests+Card:\n  pictures: [!asset \"P/n1.svg\", !asset \"P/n2.svg\"]\n")
        .With("D/Last.asset.yaml", "Engine.Tests.Assets.DataAssetTests+Card:\n  pictures: [!asset \"P/l1.svg\"]\n")
        .With("P/s1.svg", Picture).With("P/s2.svg", Picture).With("P/n1.svg", Picture).With("P/n2.svg", Picture).With("P/l1.svg", Picture);

    /// <summary>
    /// Decodes as the headless decoder does, noting each decode's file, thread and how many frames had
    /// been presented when it began. While <see cref="Hold"/> is reset, decodes off the main thread
    /// after the first frame (those of the pictures read later) wait.
    /// </summary>
    private sealed class RecordingDecoder(int mainThread) : IImageDecoder
    {
        private readonly HeadlessImageDecoder _inner = new();

        public ConcurrentQueue<(string File, bool OnMainThread, int FramesPresented)> Decoded { get; } = new();
        public Func<int> FramesPresented { get; set; } = () => 0;
        public ManualResetEventSlim Hold { get; } = new(initialState: true);
        public int Waiting => Volatile.Read(ref _waiting);
        private int _waiting;

        public DecodedImage Decode(string path)
        {
            var onMain = Environment.CurrentManagedThreadId == mainThread;
            var presented = FramesPresented();
            if (!onMain && presented >= 1 && !Hold.IsSet)
            {
                Interlocked.Increment(ref _waiting);
                Hold.Wait(TimeSpan.FromSeconds(30));
            }
            Decoded.Enqueue((Path.GetFileName(path), onMain, presented));
            return _inner.Decode(path);
        }

        public string[] Files(bool? onMain = null) => Decoded.Where(d => onMain is null || d.OnMainThread == onMain).Select(d => d.File).ToArray();

        /// <summary>The files read after the first frame.</summary>
        public string[] Later(bool onMain) => Decoded.Where(d => d.FramesPresented >= 1 && d.OnMainThread == onMain).Select(d => d.File).ToArray();
    }

    private static (TestHost Host, RecordingDecoder Decoder) Host(ContentFolder content)
    {
        var decoder = new RecordingDecoder(Environment.CurrentManagedThreadId);
        var host = new TestHost(content.Root, [typeof(LaterPictureTests).Assembly], rethrowErrors: false, images: decoder);
        decoder.FramesPresented = () => host.Platform.Graphics.FramesPresented;
        return (host, decoder);
    }

    /// <summary>Runs frames, giving the worker real time between them, until the condition holds.</summary>
    private static void StepUntil(TestHost host, Func<bool> condition, string what)
    {
        for (var i = 0; i < 2000 && !condition(); i++)
        {
            host.RunFrame();
            Thread.Sleep(5);
        }
        Assert.True(condition(), $"{what} did not happen within 2000 frames");
    }

    /// <summary>The card as the scene holds it, its pictures read or not.</summary>
    private static Card Card(TestHost host, string name) => (Card)host.World.Assets.Load(typeof(Card), $"D/{name}.asset.yaml", host.World.ComponentTypes, readPictures: false);

    [Fact]
    public void The_pictures_of_a_card_only_a_listener_names_are_read_after_the_first_frame_off_the_main_thread_and_made_ahead()
    {
        using var content = Content();
        var (host, decoder) = Host(content);
        host.LoadScene("Main");
        var withTheScene = decoder.Decoded.Take(2).ToList();
        Assert.Equal(["s1.svg", "s2.svg"], withTheScene.Select(d => d.File).Order());
        Assert.All(withTheScene, d => Assert.Equal(0, d.FramesPresented));

        var deck = host.Find("Canvas/Table")!.GetComponent<Deck>()!;
        var later = new[] { "Next", "Last" }.SelectMany(c => Card(host, c).pictures).ToList();
        StepUntil(host, () => later.All(p => p.HasTexture), "the later pictures' textures");

        Assert.Equal(["l1.svg", "n1.svg", "n2.svg"], decoder.Files()[2..].Order());
        var read = decoder.Decoded.Skip(2).ToList();
        Assert.All(read, d => Assert.False(d.OnMainThread, $"{d.File} was read on the main thread"));
        Assert.All(read, d => Assert.True(d.FramesPresented >= 1, $"{d.File} was read before the scene's first frame was presented"));
        Assert.Same(deck.first, Card(host, "Shown"));
        Assert.Empty(host.World.Log.Errors);
    }

    [Fact]
    public void A_tap_that_comes_before_the_reading_gets_its_card_at_once_reads_what_no_reader_has_begun_and_waits_for_what_one_has()
    {
        using var content = ManyLater();
        var (host, decoder) = Host(content);
        decoder.Hold.Reset();
        host.LoadScene("Main");
        // Every reader waits in a picture of the next card; its last pictures wait their turn.
        StepUntil(host, () => decoder.Waiting == 4, "the readers' first pictures");
        var deck = host.Find("Canvas/Table")!.GetComponent<Deck>()!;

        host.Find("Canvas/Table")!.GetComponent<Button>()!.Press();
        var next = deck.chosen!;
        Assert.Same(Card(host, "Next"), next);
        Assert.Equal(["n1", "n2", "n3", "n4", "n5", "n6"], next.pictures.Select(p => p.Name));
        // Shown in place of the table's picture: the frame reads it, on the main thread, while the readers wait.
        var image = host.Find("Canvas/Table")!.GetComponent<Image>()!;
        image.Sprite = next.pictures[5];
        host.RunFrame();
        Assert.True(next.pictures[5].HasTexture);
        Assert.Equal(["n6.svg"], decoder.Later(onMain: true));

        // One a reader has begun: the frame waits for that read (let go here a little later) and reads nothing itself.
        var begun = next.pictures[0];
        var letGo = new Thread(() =>
        {
            Thread.Sleep(200);
            decoder.Hold.Set();
        });
        letGo.Start();
        image.Sprite = begun;
        host.RunFrame();
        letGo.Join();
        Assert.True(begun.HasTexture);
        Assert.Equal(["n6.svg"], decoder.Later(onMain: true));
        StepUntil(host, () => decoder.Later(onMain: false).Length == 6, "the rest of the reading");
        Assert.Equal(["l1.svg", "n1.svg", "n2.svg", "n3.svg", "n4.svg", "n5.svg"], decoder.Later(onMain: false).Order());
    }

    [Fact]
    public void A_scene_left_while_its_pictures_are_still_being_read_stops_the_reading_and_the_longest_file_was_begun_first()
    {
        // The last card's picture is the slowest to read, a long file: the readers begin it with the first three.
        using var content = ManyLater().With("P/l1.svg", Picture.Replace("</svg>", "<!--" + new string('-', 1000).Replace("--", "- ") + "--></svg>"));
        var (host, decoder) = Host(content);
        decoder.Hold.Reset();
        host.LoadScene("Main");
        // Every reader waits in its first picture; meanwhile the scene goes.
        StepUntil(host, () => decoder.Waiting == 4, "the reading of the first later pictures");
        host.LoadScene("Other");
        host.RunFrame();
        decoder.Hold.Set();
        Thread.Sleep(200);
        host.Step(5);

        Assert.Equal(["l1.svg", "n1.svg", "n2.svg", "n3.svg"], decoder.Later(onMain: false).Order());
    }

    [Fact]
    public void A_later_picture_that_cannot_be_read_is_reported_by_name_and_the_scene_goes_on()
    {
        using var content = Content().With("P/l1.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\"></svg>");
        var (host, _) = Host(content);
        host.LoadScene("Main");
        StepUntil(host, () => host.World.Log.Errors.Count > 0, "the error");

        var error = Assert.Single(host.World.Log.Errors);
        Assert.Contains("'Main'", error);
        Assert.Contains("l1.svg", error);
        host.Find("Canvas/Corner")!.GetComponent<Button>()!.Press();
        host.Step(3);
        Assert.Equal(["Main"], host.LoadedSceneNames);
        Assert.Same(Card(host, "Last"), host.Find("Canvas/Table")!.GetComponent<Deck>()!.chosen);
    }

    [Fact]
    public void A_missing_picture_of_a_card_only_a_listener_names_still_fails_the_scene_with_the_card_file_and_line()
    {
        using var content = Content().With("D/Last.asset.yaml", "Engine.Tests.Assets.DataAssetTests+Card:\n  pictures: [!asset \"P/nowhere.svg\"]\n");
        var (host, _) = Host(content);

        var handle = host.World.Scenes.Load("Main", LoadSceneMode.Single)!;
        host.StepUntil(() => handle.IsDone, 5);

        var error = Assert.IsType<SceneFileException>(handle.Error);
        Assert.StartsWith("D/Last.asset.yaml:2: ", error.Message);
        Assert.Contains("'P/nowhere.svg' cannot be loaded", error.Message);
    }
}
