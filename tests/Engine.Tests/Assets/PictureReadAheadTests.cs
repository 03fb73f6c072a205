using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Headless;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Tests.Assets;

/// <summary>
/// Reading a scene file decodes the pictures it names (and those of the templates and data assets
/// it names) side by side on the loading threads, before the scene is built: a drawing of forty
/// layers is then ready in the time of its largest, and no frame ever waits for a decoder.
/// </summary>
public class PictureReadAheadTests
{
    private const string Picture = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="4"></svg>""";

    /// <summary>
    /// Decodes as the headless decoder does, noting the thread of each decode, and holds each decode
    /// until a second one is under way beside it (10 s at most, once): decodes made one after the
    /// other never have company, and the first of them gives up waiting for the rest.
    /// </summary>
    private sealed class SideBySideDecoder : IImageDecoder
    {
        private readonly HeadlessImageDecoder _inner = new();
        private int _underWay;
        private int _mostAtOnce;
        private volatile bool _gaveUp;

        public ConcurrentQueue<(string File, int Thread)> Decoded { get; } = new();

        public int MostAtOnce => Volatile.Read(ref _mostAtOnce);

        public DecodedImage Decode(string path)
        {
            var now = Interlocked.Increment(ref _underWay);
            for (var most = MostAtOnce; now > most; most = MostAtOnce)
                if (Interlocked.CompareExchange(ref _mostAtOnce, now, most) == most) break;
            try
            {
                var giveUpAt = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
                while (!_gaveUp && MostAtOnce < 2)
                {
                    if (Stopwatch.GetTimestamp() > giveUpAt) _gaveUp = true;
                    Thread.Sleep(1);
                }
                Decoded.Enqueue((Path.GetFileName(path), Environment.CurrentManagedThreadId));
                return _inner.Decode(path);
            }
            finally
            {
                Interlocked.Decrement(ref _underWay);
            }
        }
    }

    private static string Images(string indent, params string[] pictures) =>
        string.Concat(pictures.Select((p, i) => $"{indent}- name: Image {i}\n{indent}  rect: {{ sizeDelta: [10, 10] }}\n{indent}  components:\n{indent}    - Image: {{ sprite: !asset \"P/{p}\" }}\n"));

    private static string Canvas(string children) =>
        $"objects:\n  - name: Canvas\n    rect: {{}}\n    components:\n      - Canvas: {{ referenceResolution: [100, 100] }}\n    children:\n{children}";

    public static TheoryData<string, string, string, string> Files => new()
    {
        // what names the pictures, the scene file, a template, a data asset
        { "the scene itself", Canvas(Images("      ", "a.svg", "b.svg", "c.svg")), "", "" },
        {
            "a template the scene places",
            Canvas("      - template: \"T/Row.template.yaml\"\n"),
            "object:\n  name: Row\n  rect: {}\n  children:\n" + Images("    ", "a.svg", "b.svg", "c.svg"),
            ""
        },
        {
            "a data asset the scene names",
            "objects:\n  - name: Deck\n    components:\n      - Engine.Tests.Assets.DataAssetTests+Deck: { first: !asset \"D/Card.asset.yaml\" }\n",
            "",
            "Engine.Tests.Assets.DataAssetTests+Card:\n  pictures: [!asset \"P/a.svg\", !asset \"P/b.svg\", !asset \"P/c.svg\"]\n"
        },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Reading_a_scene_decodes_the_pictures_it_names_side_by_side_off_the_main_thread_before_it_is_built(
        string namedBy, string scene, string template, string data)
    {
        using var content = new ContentFolder()
            .With("S/Main.scene.yaml", scene)
            .With("T/Row.template.yaml", template)
            .With("D/Card.asset.yaml", data)
            .With("P/a.svg", Picture).With("P/b.svg", Picture).With("P/c.svg", Picture);
        var decoder = new SideBySideDecoder();
        var world = new World(new HeadlessPlatform { Images = decoder }, new WorldSettings
        {
            ContentRoot = content.Root,
            ComponentAssemblies = [typeof(PictureReadAheadTests).Assembly],
            LoadInBackground = true,
            RethrowErrors = true,
            Errors = TextWriter.Null,
        });
        var main = Environment.CurrentManagedThreadId;

        var handle = world.Scenes.Load("Main", LoadSceneMode.Single)!;
        var frames = 0;
        for (; !handle.IsDone && frames < 3000; frames++)
        {
            world.RunFrame(0.02f);
            Thread.Sleep(5);
        }
        Assert.True(handle.IsDone, $"{namedBy}: the scene did not load in {frames} frames");
        Assert.Null(handle.Error);
        var decodedByThen = decoder.Decoded.Count;
        for (var i = 0; i < 5; i++) world.RunFrame(0.02f);

        Assert.Equal(["a.svg", "b.svg", "c.svg"], decoder.Decoded.Select(d => d.File).Order());
        Assert.Equal(3, decodedByThen);
        Assert.DoesNotContain(decoder.Decoded, d => d.Thread == main);
        Assert.True(decoder.MostAtOnce >= 2, $"{namedBy}: the pictures were decoded one after the other");
    }
}
