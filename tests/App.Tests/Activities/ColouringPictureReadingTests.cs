using System.Collections.Concurrent;
using System.Numerics;
using Engine.Headless;
using Engine.Objects;
using Engine.Platform;
using Engine.Ui;

namespace App.Tests.Activities;

/// <summary>
/// The shipped colouring page reads the drawing on view with the scene and the other two after the
/// house is on view, off the main thread; a card tapped before they are read still builds its
/// drawing at once (reading what no reader has begun, waiting for what one has, reading nothing
/// twice), and a tap on one of its regions fills it at once.
/// </summary>
public sealed class ColouringPictureReadingTests
{
    // The fish's card (second on the right) and the middle of the picture, at 1334 × 750 (y up).
    private static readonly Vector2 FishCard = new(1334 - 106, 375 + 140 - 185);
    private static readonly Vector2 PictureMiddle = new(667 + 30, 375);

    /// <summary>
    /// Gives every picture the headless decoder's size; the drawings' layers clear, but for the sky
    /// and the sea, opaque, so a tap on the picture reaches them. Notes each decode's file, thread and
    /// the frames presented when it began; while <see cref="Hold"/> is reset, decodes off the main
    /// thread after the first frame wait.
    /// </summary>
    private sealed class Decoder(int mainThread, Func<int> framesPresented) : IImageDecoder
    {
        private readonly HeadlessImageDecoder _inner = new();

        public ConcurrentQueue<(string Picture, bool OnMainThread, int FramesPresented)> Decoded { get; } = new();
        public ManualResetEventSlim Hold { get; } = new(initialState: true);

        public DecodedImage Decode(string path)
        {
            var (onMain, presented) = (Environment.CurrentManagedThreadId == mainThread, framesPresented());
            if (!onMain && presented >= 1) Hold.Wait(TimeSpan.FromSeconds(30));
            var image = _inner.Decode(path);
            var drawing = Path.GetFileName(Path.GetDirectoryName(path))!;
            if (Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(path))) == "Desenhos")
            {
                Decoded.Enqueue(($"{drawing}/{Path.GetFileNameWithoutExtension(path)}", onMain, presented));
                if (Path.GetFileNameWithoutExtension(path) is not ("Ceu" or "Mar")) Array.Clear(image.Rgba);
            }
            return image;
        }

        public List<string> Of(string drawing) => Decoded.Where(d => d.Picture.StartsWith(drawing + "/", StringComparison.Ordinal)).Select(d => d.Picture).ToList();
    }

    private static (TestHost Host, Decoder Decoder) Host()
    {
        TestHost? host = null;
        var decoder = new Decoder(Environment.CurrentManagedThreadId, () => host!.Platform.Graphics.FramesPresented);
        host = AppHost.Create(rethrowErrors: false, images: decoder);
        return (host, decoder);
    }

    private static string[] LayersOf(string drawing) =>
        File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Cenas/Menu 2/Atividade 5/Desenhos", drawing + ".asset.yaml"))
            .Where(l => l.TrimStart().StartsWith("- !asset", StringComparison.Ordinal))
            .Select(l => $"{drawing}/{Path.GetFileNameWithoutExtension(l.Trim().TrimEnd('"'))}").ToArray();

    [Fact]
    public void The_house_is_read_with_the_page_and_the_fish_and_the_flower_after_the_house_is_on_view_off_the_main_thread()
    {
        var (host, decoder) = Host();
        try
        {
            host.LoadScene("Atividade 5");
            host.StepUntil(() =>
            {
                Thread.Sleep(5);
                return decoder.Decoded.Count >= 42;
            }, 2000, "the three drawings' layers read");

            Assert.Equal(LayersOf("Casa").Order(), decoder.Of("Casa").Order());
            Assert.All(decoder.Decoded.Where(d => d.Picture.StartsWith("Casa/", StringComparison.Ordinal)), d => Assert.Equal(0, d.FramesPresented));
            Assert.Equal(LayersOf("Peixe").Concat(LayersOf("Flor")).Order(), decoder.Decoded.Where(d => !d.Picture.StartsWith("Casa/", StringComparison.Ordinal)).Select(d => d.Picture).Order());
            foreach (var (picture, onMain, presented) in decoder.Decoded.Where(d => !d.Picture.StartsWith("Casa/", StringComparison.Ordinal)))
                Assert.True(!onMain && presented >= 1, $"{picture}: read {(onMain ? "on the main thread" : "")} with {presented} frames presented");
            Assert.Empty(host.World.Log.Errors);
        }
        finally
        {
            host.World.Dispose();
        }
    }

    [Fact]
    public void A_card_tapped_before_its_drawing_is_read_builds_it_at_once_and_a_tap_fills_a_region_at_once()
    {
        var (host, decoder) = Host();
        decoder.Hold.Reset();
        try
        {
            host.LoadScene("Atividade 5");
            host.RunFrame();
            var painter = host.Find("Canvas/Painter")!.GetComponent<Painter>()!;
            Assert.Empty(decoder.Of("Peixe"));

            // The readers wait in their first pictures until a little after the tap's frame has begun.
            var letGo = new Thread(() =>
            {
                Thread.Sleep(200);
                decoder.Hold.Set();
            });
            letGo.Start();
            host.Click(FishCard);
            letGo.Join();
            Assert.Equal(LayersOf("Peixe").Order(), decoder.Of("Peixe").Order());
            Assert.True(decoder.Decoded.Count(d => d.Picture.StartsWith("Peixe/", StringComparison.Ordinal) && !d.OnMainThread) <= 4, "the tap's frame left to the readers what they had not begun");
            Assert.Equal("Peixe", painter.currentPreset!.Name);
            Assert.Equal(LayersOf("Peixe").Select(l => l[6..]), painter.SceneObject.Children.Select(c => c.Name));

            host.Click(PictureMiddle);
            var sea = painter.SceneObject.Find("Mar")!.GetComponent<Image>()!;
            Assert.Equal(painter.color, sea.Color);

            host.StepUntil(() =>
            {
                Thread.Sleep(5);
                return decoder.Of("Flor").Count == 14;
            }, 2000, "the flower read");
            // Nor did the readers, let go, read again what the tap's frame had waited for or read.
            Assert.Equal(LayersOf("Peixe").Order(), decoder.Of("Peixe").Order());
            Assert.Empty(host.World.Log.Errors);
        }
        finally
        {
            decoder.Hold.Set();
            host.World.Dispose();
        }
    }
}
