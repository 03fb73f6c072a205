using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace EndToEnd.Harness;

/// <summary>
/// Where the app draws a scene's objects in a window of some size, found by path (such as
/// "Canvas/Cartao/Pasta") from the scene files by tools/Places: the scene laid out headless by the
/// engine's own canvas scaler and layouts, so a test taps what the scene places, not a copy of its
/// numbers. One Places process answers the whole test run; its answers are kept.
/// </summary>
internal static class Placed
{
    public const int Width = 1334, Height = 750;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Places.WindowRect> Known = [];
    private static Process? _server;
    private static string? _scratch;

    /// <summary>The object's drawn bounds in window pixels from the top left.</summary>
    /// <param name="via">"SCENE:PATH", the tap that opens a scene needing a choice first (the player).</param>
    public static Places.WindowRect Rect(string scene, string path, int width = Width, int height = Height, bool gate = false, string? via = null)
    {
        var key = $"{scene}|{width}x{height}|{gate}|{via}|{path}";
        lock (Gate)
        {
            if (Known.TryGetValue(key, out var known)) return known;
            var request = new JsonObject { ["scene"] = scene, ["width"] = width, ["height"] = height, ["gate"] = gate, ["via"] = via, ["paths"] = new JsonArray(path) };
            var server = Server();
            server.StandardInput.WriteLine(request.ToJsonString());
            var answer = JsonNode.Parse(server.StandardOutput.ReadLine()
                ?? throw new InvalidOperationException($"tools/Places ended without answering {request.ToJsonString()}: {server.StandardError.ReadToEnd()}"))!;
            if (answer["error"] is { } error) throw new InvalidOperationException($"tools/Places: {error}");
            var r = answer["rects"]![path]!;
            return Known[key] = new Places.WindowRect((float)r["left"]!, (float)r["top"]!, (float)r["right"]!, (float)r["bottom"]!, (float)r["scale"]!);
        }
    }

    /// <summary>The object's middle in window pixels.</summary>
    public static (int X, int Y) At(string scene, string path, int width = Width, int height = Height, bool gate = false, string? via = null) =>
        Rect(scene, path, width, height, gate, via).Center;

    /// <summary>The object's drawn bounds as a region of window pixels (rounded to the pixel).</summary>
    public static Region Area(string scene, string path, int width = Width, int height = Height, string? via = null)
    {
        var r = Rect(scene, path, width, height, via: via);
        return new Region((int)Math.Round(r.Left), (int)Math.Round(r.Top), (int)Math.Round(r.Right), (int)Math.Round(r.Bottom));
    }

    /// <summary>A point of the object at the given fractions of its width and height from its top left.</summary>
    public static (int X, int Y) Within(string scene, string path, double fx, double fy, int width = Width, int height = Height)
    {
        var r = Rect(scene, path, width, height);
        return ((int)Math.Round(r.Left + r.Width * fx), (int)Math.Round(r.Top + r.Height * fy));
    }

    private static Process Server()
    {
        if (_server is { HasExited: false } running) return running;
        // The shipped layout alone: no family songs or saved settings of the machine's.
        _scratch ??= Directory.CreateTempSubdirectory("playwheel-places-").FullName;
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Places.dll"), "--serve"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_scratch, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_scratch, "config");
        _server = Process.Start(start) ?? throw new InvalidOperationException("tools/Places could not be started");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { _server.StandardInput.Close(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
            try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { }
        };
        return _server;
    }
}
