/*
 * Checks when the headless loop presents a frame: a still screen about once a second, a changed
 * one at once, and a change over a playing video together with the video's next frame. Still
 * builds a screen where nothing moves, and its Frame runs one frame and returns whether it was
 * presented. Screening puts a moving bar over a scripted video, and its Run returns the same
 * answer for a row of frames, with the video frame shown. The tests build a fixture, make a
 * change, run a frame and only then read the result, since the graphics tell of the last frame
 * alone.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Headless;
using Engine.Media.Video;
using Engine.Motion;
using Engine.Objects;
using Engine.Platform;
using Engine.Ui;

namespace Engine.Tests.Loop;

public sealed class FramePresentingTests : IDisposable
{
    /// <summary>
    /// The clip takes localPosition.x from 0 to 100 over one second, so an animator playing it
    /// still has something to move in the second frame after it starts.
    /// </summary>
    private readonly ContentFolder _content = new ContentFolder()
        .With("Anim/Move.anim.yaml", """
            length: 1
            curves:
              - component: Transform
                property: localPosition.x
                keys: [[0, 0], [1, 100]]
            """)
        .With("Anim/Move.controller.yaml", """
            states:
              - name: Move
                clip: "Anim/Move.anim.yaml"
            """);

    public void Dispose() => _content.Dispose();

    /// <summary>A texture drawn into, as a video's frames will be: the same texture, new pixels.</summary>
    public sealed class FilmTexture : Texture
    {
        /// <summary>
        /// Created on the first draw and kept, so a new frame can only be noticed through
        /// PixelsChanged, never through a different texture object.
        /// </summary>
        private ITexture? _texture;
        public override int Width => 4;
        public override int Height => 4;
        /// <summary>
        /// Only reports a change; the bytes stay as they were. A present after this call therefore
        /// comes from the report, not from a comparison of pixels.
        /// </summary>
        public void NextFrame() => PixelsChanged();
        internal override ITexture TextureFor(IGraphics graphics) => _texture ??= graphics.CreateTexture(4, 4, new byte[64]);
    }

    /// <summary>Text that is the same every frame but a new string each time, as text built while drawing is.</summary>
    public sealed class FreshText : Graphic
    {
        /// <summary>
        /// The call to Concat runs at each draw and gives a new string object with equal
        /// characters. A loop that compared texts by reference would see a change in every frame
        /// and the still screen would never rest.
        /// </summary>
        internal override void Draw(DrawList list, Rect local, float alpha) =>
            list.DrawText(string.Concat("12:", "30"), new Vector2(local.X, local.YMax), 20, Color);
    }

    /// <summary>
    /// A screen where nothing moves: a picture, a label, text drawn from new strings, a texture
    /// image; a behaviour whose update hook and routine note every frame they run in.
    /// </summary>
    public sealed class Still
    {
        public Still(string contentRoot)
        {
            Host = new TestHost(contentRoot);
            Host.CreateScene();
            var canvas = Host.World.CreateObject("Canvas", ui: true);
            canvas.AddComponent<Canvas>();
            Picture = Box(canvas, "Picture", new Vector2(-300, 0)).AddComponent<Image>();
            // 2 × 2 pixels of 4 bytes each make the 16 bytes, all 255.
            Picture.Sprite = new Sprite("picture.png", 2, 2, Enumerable.Repeat((byte)255, 16).ToArray());
            Label = Box(canvas, "Label", new Vector2(0, 200)).AddComponent<Label>();
            Label.Text = "Olá";
            Box(canvas, "Clock", new Vector2(0, -200)).AddComponent<FreshText>();
            // Film already exists here: property initializers run before the constructor's body.
            Box(canvas, "Film", new Vector2(300, 0)).AddComponent<TextureImage>().Texture = Film;

            var probe = Host.World.CreateObject("Ticker").AddComponent<Probe>();
            // The hook and the routine write to separate lists, so a frame that skips one of them
            // shows which.
            probe.onUpdate = _ => Updates.Add(Host.Frame);
            probe.StartRoutine(Every(() => RoutineSteps.Add(Host.Frame)));
        }

        public TestHost Host { get; }
        public HeadlessGraphics Graphics => Host.Platform.Graphics;
        public Image Picture { get; }
        public Label Label { get; }
        public FilmTexture Film { get; } = new();
        public List<long> Updates { get; } = new();
        public List<long> RoutineSteps { get; } = new();

        /// <summary>Runs a frame and tells whether it was presented.</summary>
        public bool Frame()
        {
            Host.RunFrame();
            return Graphics.LastFramePresented;
        }

        /// <summary>
        /// Rect is there because the object is made with ui: true. The boxes are 200 × 100 and
        /// their positions lie at least 200 apart on one axis, so they do not cover each other.
        /// </summary>
        private SceneObject Box(SceneObject parent, string name, Vector2 at)
        {
            var obj = Host.World.CreateObject(name, parent, ui: true);
            obj.Rect!.SizeDelta = new Vector2(200, 100);
            obj.Rect.AnchoredPosition = at;
            return obj;
        }

        private static System.Collections.IEnumerator Every(Action step)
        {
            // The yield comes before the step, so the run up to the first yield notes nothing;
            // each resume then notes one frame. That is what lets the test compare the list with
            // the frame numbers one for one.
            while (true)
            {
                yield return null;
                step();
            }
        }
    }

    [Fact]
    public void A_still_screen_is_presented_once_and_then_once_a_second_while_its_hooks_and_routines_run_every_frame()
    {
        var still = new Still(_content.Root);
        // At 0.25 s a frame, four frames make a second: of the nine, those at i = 0, 4 and 8 are
        // due, the other six are not.
        still.Host.FrameTime = 0.25f;
        var presented = new List<bool>();
        var frames = new List<long>();

        for (var i = 0; i < 9; i++)
        {
            presented.Add(still.Frame());
            frames.Add(still.Host.Frame);
        }

        Assert.Equal([true, false, false, false, true, false, false, false, true], presented);
        // Equal lists mean one call in each frame, including the six that were not presented:
        // skipping a present must not skip the game's own work.
        Assert.Equal(frames, still.Updates);
        Assert.Equal(frames, still.RoutineSteps);
        // What the tests read is still the picture on screen.
        Assert.Contains(still.Graphics.Draws, d => d.Text == "Olá");
        Assert.Contains(still.Graphics.Draws, d => d.Text == "12:30");
        Assert.Contains(still.Graphics.Draws, d => d.Kind == DrawKind.Texture && d.Rect.X > 667);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory below passes a key and looks the action
    /// up here. A key spelled differently in the two places fails with a KeyNotFoundException. The
    /// tweens last 1 s, so they are still moving in the second frame checked; the other changes
    /// happen once.
    /// </summary>
    private static readonly Dictionary<string, Action<Still>> Changes = new()
    {
        ["a tween moves the picture"] = s => s.Picture.Transform.MoveLocalX(100, 1),
        ["an animator plays a clip on the picture"] = s => s.Picture.SceneObject.AddComponent<Animator>().Controller =
            s.Host.World.Assets.Load<AnimatorController>("Anim/Move.controller.yaml", s.Host.World.ComponentTypes),
        ["the texture's pixels change"] = s => s.Film.NextFrame(),
        ["the surface is resized"] = s => s.Graphics.SurfaceSize = new Vector2(800, 450),
        ["the app asks for a redraw"] = s => s.Host.World.RequestRedraw(),
        ["the window asks for a redraw"] = s => s.Graphics.NeedsRedraw = true,
        ["the label shows other text"] = s => s.Label.Text = "Adeus",
        ["the picture is switched off"] = s => s.Picture.Enabled = false,
        ["a tween moves an object that draws nothing"] = s => s.Host.World.CreateObject("Offstage").Transform.MoveLocalX(100, 1),
    };

    [Theory]
    // what changes, then whether that frame is presented, and the one after it
    [InlineData("a tween moves the picture", true, true)]
    [InlineData("an animator plays a clip on the picture", true, true)]
    [InlineData("the texture's pixels change", true, false)]
    [InlineData("the surface is resized", true, false)]
    [InlineData("the app asks for a redraw", true, false)]
    [InlineData("the window asks for a redraw", true, false)]
    [InlineData("the label shows other text", true, false)]
    [InlineData("the picture is switched off", true, false)]
    [InlineData("a tween moves an object that draws nothing", false, false)]
    public void A_frame_is_presented_when_what_it_shows_changed_or_a_redraw_is_asked_for(string change, bool presentedThen, bool presentedNext)
    {
        var still = new Still(_content.Root);
        // Sets the baseline: the first frame is presented and the second is not, so a present
        // after the change can only come from the change. The four frames together stay far below
        // the second after which a still screen is presented anyway.
        Assert.True(still.Frame());
        Assert.False(still.Frame(), "a still screen is presented again");

        Changes[change](still);

        // Each call to Frame runs a new frame, so these two lines must stay in this order and call
        // it once each.
        Assert.True(presentedThen == still.Frame(), $"{change}: the frame should {(presentedThen ? "" : "not ")}be presented");
        Assert.True(presentedNext == still.Frame(), $"{change}: the frame after it should {(presentedNext ? "" : "not ")}be presented");
    }

    /// <summary>
    /// A video of 10 frames a second drawn over the window by a video image, on the loop's 50 frames
    /// a second, and a picture over it that a tween moves in every frame, as a progress bar creeps.
    /// </summary>
    public sealed class Screening
    {
        public Screening(bool play)
        {
            // 64 × 36 pixels, 10 frames a second, 300 frames and no sound track: 30 s of video,
            // longer than any run here, so the end of the clip never comes into play.
            Decoder = new ScriptedVideoDecoder().With("song.mp4", new VideoInfo(64, 36, 10, 300, 0));
            Host = new TestHost(videoDecoder: Decoder);
            var scene = Host.CreateScene();
            Player = scene.CreateObject("Video").AddComponent<VideoPlayer>();
            Player.RenderMode = VideoRenderMode.APIOnly;
            Player.PlayOnAwake = false;
            Player.Clip = Host.World.Assets.Load<VideoClip>("Videos/song.mp4", Host.World.ComponentTypes);
            var canvas = Host.World.CreateObject("Canvas", ui: true);
            canvas.AddComponent<Canvas>();
            var screen = Host.World.CreateObject("Screen", canvas, ui: true);
            // Anchors from 0 to 1 stretch the image with the canvas, so the bar lies over the
            // video wherever the tween takes it.
            screen.Rect!.AnchorMin = Vector2.Zero;
            screen.Rect.AnchorMax = Vector2.One;
            screen.AddComponent<VideoImage>().VideoPlayer = Player;
            var bar = Host.World.CreateObject("Bar", canvas, ui: true);
            bar.Rect!.SizeDelta = new Vector2(40, 40);
            bar.AddComponent<Image>().Sprite = new Sprite("bar.png", 2, 2, Enumerable.Repeat((byte)255, 16).ToArray());
            // The tween lasts 100 s, far beyond the frames run here, so there is a change waiting
            // to be shown in each of them.
            bar.Transform.MoveLocalX(600, 100);
            // Prepare loads the first frame without starting playback, which gives the paused
            // case; both ways end in IsPrepared, which the next line waits for.
            if (play) Player.Play(); else Player.Prepare();
            Host.StepUntil(() => Player.IsPrepared, 20, "the first frame");
            Host.Step(2);
        }

        public ScriptedVideoDecoder Decoder { get; }
        public TestHost Host { get; }
        public VideoPlayer Player { get; }

        /// <summary>Runs frames; for each, whether it was presented and the video frame shown.</summary>
        public List<(bool Presented, long Shown)> Run(int frames)
        {
            var seen = new List<(bool, long)>();
            for (var i = 0; i < frames; i++)
            {
                // Both values are read after the frame has run, so they belong to the same frame.
                Host.RunFrame();
                seen.Add((Host.Platform.Graphics.LastFramePresented, Player.Frame));
            }
            return seen;
        }
    }

    [Fact]
    public void While_a_playing_video_is_drawn_a_change_between_its_frames_waits_for_its_next_frame()
    {
        var screening = new Screening(play: true);

        var frames = screening.Run(100);

        // Distinct keeps the first of each index in order, so the lists are equal only if no video
        // frame was presented twice. Presenting at each move of the bar would show one index about
        // five times, as 50 loop frames go to 10 video frames.
        var presented = frames.Where(f => f.Presented).Select(f => f.Shown).ToList();
        // Two seconds: 20 frames of the video, each presented once, with the picture where it is then.
        Assert.Equal(presented.Distinct(), presented);
        // One either way, as the 100 frames need not begin on a video frame's boundary.
        Assert.InRange(presented.Count, 19, 21);
    }

    [Theory]
    // what happens to the video, then the longest run of frames without a present
    [InlineData("it is paused: nothing waits", 1)]
    [InlineData("its next frame is late: a change waits a frame and a half of the video, 0.15 s", 8)]
    public void A_change_waits_for_no_video_frame_that_is_not_coming(string story, int longestGap)
    {
        var paused = story.StartsWith("it is paused", StringComparison.Ordinal);
        var screening = new Screening(play: !paused);
        // Set only now, because the constructor waits for a first frame that a held decoder would
        // keep back.
        if (!paused) screening.Decoder.Hold = true;
        // These ten frames are thrown away, so the gaps are measured after the switch to holding
        // has settled.
        screening.Run(10);

        var frames = screening.Run(48);

        var gaps = new List<int>();
        // Counts frames up to and including the one presented: a present in every frame gives gaps
        // of 1. In the late case 0.15 s is 7.5 frames of 0.02 s, so the present falls on the 8th.
        var since = 0;
        foreach (var (presented, _) in frames)
        {
            since++;
            if (!presented) continue;
            gaps.Add(since);
            since = 0;
        }
        // The count is tested first because Max throws on an empty list. The first gap may be cut
        // short by the start of the run, which the maximum forgives; the frames left over at the
        // end must be fewer than a whole gap, or a longer wait would go unseen.
        Assert.True(gaps.Count > 0 && gaps.Max() == longestGap && since < longestGap, $"{story}: presents {string.Join(", ", gaps)} frames apart");
    }
}
