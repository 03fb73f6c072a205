using System.Globalization;
using System.Text.Json;

namespace Engine.Media.Video;

/// <summary>
/// Reads what ffprobe prints with <c>-print_format json -show_streams -show_format</c> into a
/// <see cref="VideoInfo"/>. The video is the first video stream that is not a cover picture; the
/// frame count is the stream's own when the container stores one, otherwise its duration (the
/// stream's, then the Matroska duration tag, then the whole file's) times the rate. A picture
/// filmed on its side has its size swapped, as ffmpeg turns it upright. Each sound track's channels
/// are the stream's own count.
/// </summary>
internal static class ProbeReport
{
    /// <exception cref="InvalidDataException">the report has no video stream with a size and a rate; the message names the file</exception>
    public static VideoInfo Parse(string path, string json)
    {
        JsonDocument report;
        try
        {
            report = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: ffprobe's report could not be read ({e.Message}).", e);
        }
        using (report) return Read(path, report.RootElement);
    }

    private static VideoInfo Read(string path, JsonElement root)
    {
        var streams = root.TryGetProperty("streams", out var s) && s.ValueKind == JsonValueKind.Array ? s.EnumerateArray().ToList() : [];
        var video = streams.FirstOrDefault(x => Text(x, "codec_type") == "video" && !IsCoverPicture(x));
        if (video.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{path}: has no video stream.");
        var audio = streams.Where(x => Text(x, "codec_type") == "audio").ToList();

        int width = Integer(video, "width"), height = Integer(video, "height");
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"{path}: the video stream has no picture size.");

        // ffmpeg's frames of it come out upright, with the sides swapped.
        if (Math.Abs(Rotation(video)) % 180 == 90) (width, height) = (height, width);

        double rate = Fraction(Text(video, "avg_frame_rate"));
        if (rate <= 0) rate = Fraction(Text(video, "r_frame_rate"));
        if (rate <= 0)
            throw new InvalidDataException($"{path}: the video stream has no frame rate.");

        long frames = long.TryParse(Text(video, "nb_frames"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : (long)Math.Round(Duration(root, video) * rate);
        return new VideoInfo(width, height, rate, frames, audio.Count) { AudioChannels = [.. audio.Select(x => Math.Max(0, Integer(x, "channels")))] };
    }

    private static double Duration(JsonElement root, JsonElement video)
    {
        if (Seconds(Text(video, "duration")) is { } stream) return stream;
        if (video.TryGetProperty("tags", out var tags) && tags.ValueKind == JsonValueKind.Object)
        {
            foreach (var tag in tags.EnumerateObject())
            {
                if (tag.Name.Equals("DURATION", StringComparison.OrdinalIgnoreCase)
                    && TimeSpan.TryParse(Truncated(tag.Value.GetString()), CultureInfo.InvariantCulture, out var t))
                    return t.TotalSeconds;
            }
        }
        return root.TryGetProperty("format", out var format) && Seconds(Text(format, "duration")) is { } whole ? whole : 0;
    }

    // Matroska writes nanoseconds ("00:00:03.000000000"); a TimeSpan takes at most seven digits.
    private static string? Truncated(string? time)
    {
        if (time is null) return null;
        int dot = time.LastIndexOf('.');
        return dot >= 0 && time.Length - dot - 1 > 7 ? time[..(dot + 8)] : time;
    }

    private static int Rotation(JsonElement video)
    {
        if (video.TryGetProperty("side_data_list", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var side in list.EnumerateArray())
                if (side.ValueKind == JsonValueKind.Object && side.TryGetProperty("rotation", out _)) return Integer(side, "rotation");
        }
        return video.TryGetProperty("tags", out var tags) && tags.ValueKind == JsonValueKind.Object ? Integer(tags, "rotate") : 0;
    }

    private static bool IsCoverPicture(JsonElement stream) =>
        stream.TryGetProperty("disposition", out var d) && d.ValueKind == JsonValueKind.Object && Integer(d, "attached_pic") == 1;

    private static double? Seconds(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v) ? v : null;

    /// <summary>"30000/1001" or "25" as a number; 0 for "0/0" or anything unreadable.</summary>
    private static double Fraction(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int slash = text.IndexOf('/');
        if (slash < 0) return Seconds(text) ?? 0;
        return Seconds(text[..slash]) is { } top && Seconds(text[(slash + 1)..]) is { } bottom ? top / bottom : 0;
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        } : null;

    private static int Integer(JsonElement e, string name) =>
        int.TryParse(Text(e, name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
