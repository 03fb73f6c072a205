using System.Globalization;
using System.Numerics;
using Engine.Platform;
using Engine.Raylib;

namespace EndToEnd.Input;

/// <summary>
/// The desktop backend's pointer, from recorded sequences of what the X server reports (the left
/// button's presses and releases, the fingers' raw touches) and what Raylib polls each frame, to
/// the engine's events. A virtual screen has no touch device, so the touches are fed here.
/// </summary>
public sealed class PointerTranslatorTests
{
    private const int Height = 600;

    /// <summary>
    /// Frames, one string each, of "; "-separated parts: "state down" (Raylib's left button),
    /// "unfocused", then records: "touch down 1 100,200 @10" (a finger's id, where in the window's
    /// pixels, the server's time; "beside" after it for a first touch that missed the window, "?"
    /// for a place not known), "mouse up 100,200 @12". Raylib polls the mouse at 400,300 (engine
    /// coordinates); asked where it is after button records, it says 500,100 (window pixels).
    /// Expected: every event, the mouse's included, in engine coordinates (y up from the bottom).
    /// </summary>
    public static TheoryData<string, string[], string[]> Sequences => new()
    {
        {
            "one quick tap, both ends between two frames",
            ["touch down 1 100,200 @10; touch up 1 100,200 @60"],
            ["mouse move 400,300", "finger down 100,400", "finger up 100,400"]
        },
        {
            // Raylib's window hears the X server's stand-in mouse for the first finger, a frame late.
            "a slow tap before any click, which Raylib's state reports too",
            ["touch down 1 100,200 @10", "state down", "state down; touch up 1 100,200 @300", "state down", ""],
            ["mouse move 400,300", "finger down 100,400", "finger up 100,400"]
        },
        {
            "a quick tap that Raylib's window hears a frame after the touch stream",
            ["touch down 1 100,200 @10; touch up 1 100,200 @150", "state down", ""],
            ["mouse move 400,300", "finger down 100,400", "finger up 100,400"]
        },
        {
            "a click of the mouse while no finger is down, from Raylib's state",
            ["touch down 1 100,200 @10; touch up 1 100,200 @60", "", "", "state down", "state down", ""],
            ["mouse move 400,300", "finger down 100,400", "finger up 100,400", "mouse down 400,300", "mouse up 400,300"]
        },
        {
            "a tap after the mouse has clicked",
            ["mouse down 10,20 @5; mouse up 10,20 @20", "touch down 1 100,200 @900", "touch up 1 100,200 @950"],
            ["mouse move 10,580", "mouse down 10,580", "mouse up 10,580", "mouse move 500,500",
             "mouse move 400,300", "finger down 100,400", "finger up 100,400"]
        },
        {
            "the window loses the focus while the mouse is held",
            ["mouse down 10,20 @5", "unfocused"],
            ["mouse move 10,580", "mouse down 10,580", "mouse move 500,500", "mouse move 400,300", "mouse up 400,300"]
        },
        {
            "a finger that moves, each move where it happened",
            ["touch down 1 100,200 @10; touch move 1 110,200 @20; touch move 1 110,200 @25; touch move 1 130,210 @30",
             "touch up 1 135,210 @40"],
            ["mouse move 400,300", "finger down 100,400", "finger move 110,400", "finger move 130,390",
             "finger move 135,390", "finger up 135,390"]
        },
        {
            "two fingers: the second is ignored",
            ["touch down 1 100,200 @10; touch down 2 300,200 @20", "touch move 2 320,200 @30; touch move 1 120,200 @40",
             "touch up 2 320,200 @50", "touch up 1 120,200 @60"],
            ["mouse move 400,300", "finger down 100,400", "finger move 120,400", "finger up 120,400"]
        },
        {
            "the first finger lifts while the second stays; the next touch drives",
            ["touch down 1 100,200 @10; touch down 2 300,200 @20", "touch up 1 100,200 @30",
             "touch move 2 320,200 @40", "touch up 2 330,200 @50", "touch down 3 200,100 @60; touch up 3 200,100 @70"],
            ["mouse move 400,300", "finger down 100,400", "finger up 100,400", "finger down 200,500", "finger up 200,500"]
        },
        {
            "a touch that starts beside the window, and one on the window while it stays",
            ["touch down 1 -50,200 @10 beside", "touch move 1 100,200 @20; touch down 2 300,300 @30",
             "touch up 2 300,300 @40", "touch up 1 100,200 @50"],
            ["mouse move 400,300", "finger down 300,300", "finger up 300,300"]
        },
        {
            // The two streams are read one after the other; the server's clock puts them in order.
            "the mouse and a finger interleaved",
            ["mouse down 10,20 @10; mouse up 30,20 @30; touch down 1 100,200 @20; touch up 1 100,200 @40"],
            ["mouse move 10,580", "mouse down 10,580", "finger down 100,400", "mouse move 30,580", "mouse up 30,580",
             "finger up 100,400", "mouse move 500,500"]
        },
        {
            "the server's clock wraps between a finger's touch and the mouse's press",
            ["mouse down 10,20 @4; mouse up 10,20 @12; touch down 1 100,200 @4294967290; touch up 1 100,200 @8"],
            ["finger down 100,400", "mouse move 10,580", "mouse down 10,580", "finger up 100,400", "mouse up 10,580",
             "mouse move 500,500"]
        },
        {
            "a finger's place not known: its press is where Raylib has the pointer, its lift where it was",
            ["touch down 1 ? @10", "touch move 1 100,200 @20; touch up 1 ? @30"],
            ["mouse move 400,300", "finger down 400,300", "finger move 100,400", "finger up 100,400"]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Recorded_sequences_become_the_engines_pointer_events(string name, string[] frames, string[] expected)
    {
        var translator = new PointerTranslator();
        var events = new List<InputEvent>();
        var records = new List<PointerRecord>();
        foreach (var frame in frames)
        {
            records.Clear();
            var (down, focused) = (false, true);
            foreach (var part in frame.Split("; ", StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == "state down") down = true;
                else if (part == "unfocused") focused = false;
                else records.Add(Record(part));
            }
            translator.Read(events, new PolledPointer(new Vector2(400, 300), down, focused), records, Height, () => new Vector2(500, 100));
        }

        var seen = events.Select(Describe).ToList();
        Assert.True(expected.SequenceEqual(seen), $"{name}:\nexpected {string.Join("; ", expected)}\ngot      {string.Join("; ", seen)}");
    }

    public static TheoryData<string, double, double, double, double, double> Axes => new()
    {
        // name, value, axis min, axis max, screen size, expected point of the screen
        { "the axis's first value is the screen's edge", 0, 0, 32767, 1600, 0 },
        { "an axis of 32768 values on 1600 pixels", 2048, 0, 32767, 1600, 100 },
        { "its last value is a slice short of the far edge", 32767, 0, 32767, 1600, 1600 - 1600.0 / 32768 },
        { "an axis that starts above 0", 612, 100, 4195, 1024, 128 },
        { "an axis without a range is in pixels already", 123.5, 0, 0, 1600, 123.5 },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void A_touch_axis_spans_the_screen_as_the_server_places_the_pointer(string name, double value, double min, double max, double size, double expected)
    {
        var screen = X11Touches.ToScreen(value, min, max, size);
        Assert.True(Math.Abs(screen - expected) < 1e-9, $"{name}: expected {expected}, got {screen}");
    }

    private static PointerRecord Record(string text)
    {
        // "touch down 1 100,200 @10 beside", "mouse up 100,200 @12"
        var words = text.Split(' ');
        var touch = words[0] == "touch";
        var phase = words[1] switch { "down" => PointerPhase.Down, "move" => PointerPhase.Move, _ => PointerPhase.Up };
        var at = touch ? 3 : 2;
        Vector2? place = words[at] == "?" ? null : Point(words[at]);
        var time = uint.Parse(words[at + 1].TrimStart('@'), CultureInfo.InvariantCulture);
        var over = phase == PointerPhase.Down && !words.Contains("beside");
        return new PointerRecord(touch ? PointerSource.Touch : PointerSource.Mouse, phase, place, over, time,
                                 touch ? uint.Parse(words[2], CultureInfo.InvariantCulture) : 0);
    }

    private static Vector2 Point(string text)
    {
        var xy = text.Split(',');
        return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    private static string Describe(InputEvent e)
    {
        var who = e.PointerId switch
        {
            InputEvent.MousePointer => "mouse",
            PointerTranslator.FingerPointer => "finger",
            _ => $"pointer {e.PointerId}",
        };
        var what = e.Kind switch
        {
            InputEventKind.PointerDown => "down",
            InputEventKind.PointerUp => "up",
            InputEventKind.PointerMove => "move",
            _ => e.Kind.ToString(),
        };
        return FormattableString.Invariant($"{who} {what} {e.Position.X:0.##},{e.Position.Y:0.##}");
    }
}
