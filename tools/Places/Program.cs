/*
 * Turns object paths in a laid-out scene into window rectangles printed as JSON, either once from
 * command-line options or repeatedly for requests read from standard input. Both ways build a
 * ScenePlaces, ask it for bounds and shape them with Json. The one-shot way ends with exit code 2
 * and the usage text on a bad argument, scene or path. The serving way turns such failures into a
 * reply and keeps its layouts in a dictionary that lives as long as the process.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Places;

const string usage = """
    Usage: Places --scene NAME [--size WxH] [--gate] [--via SCENE:PATH] PATH...
           Places --scene NAME [--size WxH] [--gate] [--via SCENE:PATH] --all
           Places --serve

    Prints, as JSON, where each object (by path, such as Canvas/Cartao) of the app's shipped scene is
    drawn in a window of that size (default 1334x750): {"PATH": {"left", "top", "right", "bottom"}}
    in window pixels from the top left, and "scale", its canvas's units to pixels. --gate shows the
    parental gate first; --via opens the scene by a tap on PATH in SCENE, for one that needs a choice
    first (the player: --via "Menu 3:Canvas/Musicas/BomDiaSol"); --all lists every object on a
    canvas, with "active" besides. --serve answers one request a line on standard input,
    {"scene", "width", "height", "gate", "via", "paths"}, with one line {"rects": {...}} or
    {"error": "..."}.
    Exits with 2, saying why, when a scene or a path is not there.
    """;

try
{
    // Matches only when --serve is the sole argument; beside others it reaches the option loop and
    // is refused as unknown.
    if (args is ["--serve"])
    {
        var laidOut = new Dictionary<string, ScenePlaces>();
        while (Console.ReadLine() is { } line)
        {
            // A blank line gets no reply, so a caller that counts replies must not count it.
            if (line.Trim().Length == 0) continue;
            Console.WriteLine(Serve(line, laidOut));
            // A caller may wait for this reply before it sends its next request, so the line must
            // not linger in a buffer.
            Console.Out.Flush();
        }
        return 0;
    }
    string? scene = null;
    int width = 1334, height = 750;
    bool gate = false, all = false;
    string? via = null;
    var paths = new List<string>();
    for (var i = 0; i < args.Length; i++)
    {
        // Moves i onto the value, so the loop's own i++ then steps past it. When nothing follows,
        // i has not moved and the message still names the option.
        string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--scene": scene = Value(); break;
            case "--size": (width, height) = Size(Value()); break;
            case "--gate": gate = true; break;
            case "--via": via = Value(); break;
            case "--all": all = true; break;
            case "--help" or "-h": Console.WriteLine(usage); return 0;
            // Must stay below the known options, which it would otherwise swallow. An unknown word
            // with a single dash falls through and is taken as a path.
            case var option when option.StartsWith("--", StringComparison.Ordinal): throw new FormatException($"unknown option '{option}'");
            default: paths.Add(args[i]); break;
        }
    }
    if (scene is null || (paths.Count == 0 && !all)) throw new FormatException("a scene and at least one path (or --all) are needed");
    var places = new ScenePlaces(scene, width, height, gate, via);
    var result = new JsonObject();
    if (all)
        foreach (var (path, rect, active) in places.All())
            result[path] = Json(rect, active);
    else
        foreach (var path in paths)
            result[path] = Json(places.Find(path));
    Console.WriteLine(result.ToJsonString());
    return 0;
}
catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidOperationException)
{
    // Goes to standard error, so standard output carries no half-made result for a caller to
    // parse.
    Console.Error.WriteLine($"Places: {e.Message}");
    Console.Error.WriteLine(usage);
    return 2;
}

// A scene is laid out once for each size (and gate) it is asked about: the soak asks again at every step.
static string Serve(string line, Dictionary<string, ScenePlaces> laidOut)
{
    try
    {
        var request = JsonNode.Parse(line) ?? throw new FormatException("an empty request");
        var scene = (string?)request["scene"] ?? throw new FormatException("the request names no scene");
        int width = (int?)request["width"] ?? 1334, height = (int?)request["height"] ?? 750;
        var gate = (bool?)request["gate"] ?? false;
        var via = (string?)request["via"];
        // Holds each argument that shapes the layout, such as "Menu 3|1334x750|False|" without a
        // via; an argument added to the constructor call belongs here too, or requests would share
        // a wrong layout.
        var key = $"{scene}|{width}x{height}|{gate}|{via}";
        // Stored only once the constructor returns, so a scene that failed to open is tried afresh
        // at the next request.
        if (!laidOut.TryGetValue(key, out var places)) laidOut[key] = places = new ScenePlaces(scene, width, height, gate, via);
        var rects = new JsonObject();
        // No "paths" gives empty rects; one path not found turns the whole reply into an error.
        foreach (var path in request["paths"]?.AsArray() ?? [])
            rects[(string)path!] = Json(places.Find((string)path!));
        return new JsonObject { ["rects"] = rects }.ToJsonString();
    }
    catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidOperationException or JsonException)
    {
        return new JsonObject { ["error"] = e.Message }.ToJsonString();
    }
}

static (int, int) Size(string text)
{
    var parts = text.Split('x');
    // NumberStyles.None admits digits alone: "1334x750" gives (1334, 750), while "+1334x750",
    // "1334 x 750" and "0x750" are refused.
    if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
        int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0)
        return (w, h);
    throw new FormatException($"--size '{text}' is not WxH, such as 1334x750");
}

static JsonObject Json(WindowRect rect, bool? active = null)
{
    var json = new JsonObject { ["left"] = rect.Left, ["top"] = rect.Top, ["right"] = rect.Right, ["bottom"] = rect.Bottom, ["scale"] = rect.Scale };
    // Left out when null, which is how lookups by path differ from --all.
    if (active is { } on) json["active"] = on;
    return json;
}
