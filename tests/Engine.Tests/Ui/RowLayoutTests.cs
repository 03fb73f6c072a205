/*
 * Checks that RowLayout places its children side by side, one container width apart, and that
 * sliding the container brings the next one into view. The constructor builds a canvas with a
 * container of 1000 by 600 for each test, and Slide adds children to it. The tests compare local x
 * positions, which do not change when the container itself moves.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Motion;
using Engine.Objects;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class RowLayoutTests : IDisposable
{
    /// <summary>
    /// The position of 55 is one the layout has to replace: the copy is expected at 1000, the
    /// second place.
    /// </summary>
    private readonly ContentFolder _content = new ContentFolder().With("T/Slide.template.yaml", """
        object:
          name: Slide
          rect: { sizeDelta: [1000, 600], anchoredPosition: [55, 0] }
          components: [ Image ]
        """);
    private readonly TestHost _host;
    private readonly SceneObject _container;

    public RowLayoutTests()
    {
        _host = new TestHost(_content.Root);
        var canvas = _host.CreateScene().CreateObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        _container = _host.World.CreateObject("Slides", canvas, ui: true);
        _container.Rect!.SizeDelta = new Vector2(1000, 600);
        _container.AddComponent<RowLayout>();
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The x of 123 is wrong on purpose, so a slide only reaches its place if the layout sets it.
    /// The y is the caller's and must be left alone.
    /// </summary>
    private SceneObject Slide(string name, Vector2 anchor, float y = 0)
    {
        var slide = _host.World.CreateObject(name, _container, ui: true);
        slide.Rect!.AnchorMin = slide.Rect.AnchorMax = anchor;
        slide.Rect.AnchoredPosition = new Vector2(123, y);
        slide.Rect.SizeDelta = new Vector2(1000, 600);
        slide.AddComponent<Image>();
        return slide;
    }

    private static float[] LocalXs(IEnumerable<SceneObject> slides) => slides.Select(s => s.Transform.LocalPosition.X).ToArray();

    [Theory]
    [InlineData("one slide", 1, 0.5f, 0.5f, false)]
    [InlineData("two slides anchored at the left", 2, 0f, 0.5f, false)]
    [InlineData("four slides in a container pivoted at its left", 4, 0.5f, 0f, false)]
    [InlineData("a hidden child takes no place", 2, 0.5f, 0.5f, true)]
    public void Slides_stand_one_container_width_apart_from_local_x_0_as_they_are_added_and_when_the_width_changes(
        string name, int count, float anchorX, float pivotX, bool hiddenFirst)
    {
        _container.Rect!.Pivot = new Vector2(pivotX, 0.5f);
        // The hidden child is added first, so if it took a place the slides after it would start
        // at 1000 and not at 0.
        if (hiddenFirst) Slide("Hidden", new Vector2(0.5f, 0.5f)).SetActive(false);
        // ToList is needed because Select is lazy: without it, each later pass over the slides
        // would add new ones to the container.
        var slides = Enumerable.Range(0, count).Select(i => Slide($"Slide {i}", new Vector2(anchorX, 0.5f), y: i * 10)).ToList();
        var expected = Enumerable.Range(0, count).Select(i => i * 1000f).ToArray();
        _host.RunFrame();

        Assert.True(expected.SequenceEqual(LocalXs(slides)), name);
        Assert.Equal(Enumerable.Range(0, count).Select(i => i * 10f), slides.Select(s => s.Transform.LocalPosition.Y));

        _container.Rect.SizeDelta = new Vector2(800, 600);
        _host.RunFrame();
        // At a container width of 800 four slides stand at 0, 800, 1600 and 2400. The slides are
        // still 1000 wide, so the spacing follows the container and not the slide.
        Assert.True(expected.Select(x => x * 0.8f).SequenceEqual(LocalXs(slides)), name);
    }

    [Fact]
    public void A_slide_moves_in_by_a_tween_of_the_container_and_takes_the_first_place_once_the_old_one_is_gone()
    {
        var first = Slide("First", new Vector2(0.5f, 0.5f));
        _host.RunFrame();
        var atRest = first.Rect!.ComputedRect;
        var next = _host.World.Instantiate(_host.World.Assets.Load<Engine.Assets.Template>("T/Slide.template.yaml", _host.World.ComponentTypes), _container);
        Assert.Equal([0f, 1000f], LocalXs([first, next]));   // in its place before any frame
        _container.Transform.MoveLocalX(_container.Transform.LocalPosition.X - 1000, 1).OnComplete(() =>
        {
            // Both steps belong together. Without the old slide the next one moves from 1000 to 0,
            // and putting the container back from -1000 to 0 makes up for it, so the slide stays
            // where it is seen.
            first.Destroy();
            _container.Transform.LocalPosition = _container.Transform.LocalPosition with { X = 0 };
        });

        _host.Step(25);
        Assert.Equal([0f, 1000f], LocalXs([first, next]));
        // The range leaves out both ends, so the tween must be under way: started, but not yet
        // finished.
        Assert.InRange(_container.Transform.LocalPosition.X, -999f, -1f);

        _host.StepUntil(() => !first.Exists, 100);
        // One more frame after the old slide is gone lets the layout settle before the positions
        // are read.
        _host.RunFrame();
        Assert.Equal(0f, next.Transform.LocalPosition.X);
        Assert.Equal(0f, _container.Transform.LocalPosition.X);
        Assert.Equal(atRest, next.Rect!.ComputedRect);
    }
}
