using System.Diagnostics;
using System.Globalization;

namespace Media.Tests.Songs;

/// <summary>A run of picture rows that hold words, top and bottom included (row 0 at the picture's top).</summary>
internal readonly record struct RowBand(int Top, int Bottom)
{
    public override string ToString() => FormattableString.Invariant($"rows {Top}..{Bottom}");
}

/// <summary>
/// Finds the rows of a karaoke clip's frames that hold its burnt-in words. The words are white
/// (still to come) or sunny yellow (sung) letters in a 4-pixel edge of dark blue #1A1A50; none of
/// the pictures has that blue, so a bright pixel with it within a few pixels across, or that blue
/// with a bright pixel near, is a letter's. A row with a few of them is a row of words; rows of
/// words less than 6 apart make one band, and a band under 8 rows high is a stray (a speck of
/// the picture), not a line of 62-pixel letters.
/// </summary>
internal static class WordRows
{
    private const int Reach = 6, RowPixels = 6, BandGap = 6, BandRows = 8;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>The frames at the given times (whole frames at the clip's rate) decoded in one pass, each as its bands of words.</summary>
    public static IReadOnlyList<IReadOnlyList<RowBand>> At(string clip, int width, int height, double frameRate, IReadOnlyList<double> seconds)
    {
        var frames = seconds.Select(s => (long)Math.Floor(s * frameRate)).ToArray();
        var pick = string.Join('+', frames.Select(n => FormattableString.Invariant($"eq(n\\,{n})")));
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", clip, "-an", "-vf", $"select={pick}", "-fps_mode", "passthrough",
                                  "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1" })
            start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        var found = new List<IReadOnlyList<RowBand>>();
        var frame = new byte[width * height * 3];
        var output = ffmpeg.StandardOutput.BaseStream;
        var reading = Task.Run(() =>
        {
            while (found.Count < frames.Length && Fill(output, frame))
                found.Add(Bands(frame, width, height));
        });
        if (!reading.Wait(Limit))
        {
            ffmpeg.Kill(entireProcessTree: true);
            throw new TimeoutException($"ffmpeg took longer than {Limit} to decode {clip}");
        }
        ffmpeg.WaitForExit();
        if (found.Count != frames.Length)
            throw new InvalidDataException(
                $"{clip}: ffmpeg gave {found.Count} of the {frames.Length} frames asked for (exit {ffmpeg.ExitCode}): {errors.Result}");
        return found;
    }

    /// <summary>The bands of words in one frame of packed RGB.</summary>
    public static IReadOnlyList<RowBand> Bands(ReadOnlySpan<byte> rgb, int width, int height)
    {
        var bright = new int[width + 1];
        var edge = new int[width + 1];
        var rows = new List<int>();
        for (var y = 0; y < height; y++)
        {
            var line = rgb.Slice(y * width * 3, width * 3);
            for (var x = 0; x < width; x++)
            {
                int r = line[3 * x], g = line[3 * x + 1], b = line[3 * x + 2];
                bright[x + 1] = bright[x] + (IsFill(r, g, b) ? 1 : 0);
                edge[x + 1] = edge[x] + (IsEdge(r, g, b) ? 1 : 0);
            }
            var count = 0;
            for (var x = 0; x < width; x++)
            {
                int from = Math.Max(0, x - Reach), to = Math.Min(width, x + Reach + 1);
                var isFill = bright[x + 1] - bright[x] == 1;
                var isEdge = edge[x + 1] - edge[x] == 1;
                if ((isFill && edge[to] - edge[from] > 0) || (isEdge && bright[to] - bright[from] > 0)) count++;
            }
            if (count >= RowPixels) rows.Add(y);
        }
        var bands = new List<RowBand>();
        foreach (var y in rows)
        {
            if (bands.Count > 0 && y - bands[^1].Bottom <= BandGap) bands[^1] = bands[^1] with { Bottom = y };
            else bands.Add(new RowBand(y, y));
        }
        return bands.Where(b => b.Bottom - b.Top + 1 >= BandRows).ToList();
    }

    // White, or the sung words' yellow (#FFE100), after the clip's compression.
    private static bool IsFill(int r, int g, int b) => (r >= 225 && g >= 225 && b >= 225) || (r >= 225 && g >= 190 && b <= 110);

    // The letters' edge, #1A1A50, give or take what the compression does to it.
    private static bool IsEdge(int r, int g, int b) => Math.Abs(r - 0x1A) <= 24 && Math.Abs(g - 0x1A) <= 24 && Math.Abs(b - 0x50) <= 30;

    private static bool Fill(Stream stream, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    /// <summary>The middle of each cue of an SRT file, in seconds: a moment its line is sung.</summary>
    public static IReadOnlyList<double> CueMiddles(string srtPath) =>
        File.ReadLines(srtPath)
            .Where(l => l.Contains(" --> ", StringComparison.Ordinal))
            .Select(l => l.Split(" --> "))
            .Select(p => (Seconds(p[0]) + Seconds(p[1])) / 2)
            .ToList();

    private static double Seconds(string stamp) =>
        TimeSpan.ParseExact(stamp.Trim(), @"hh\:mm\:ss\,fff", CultureInfo.InvariantCulture).TotalSeconds;
}
