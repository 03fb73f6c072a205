/*
 * Feeds hand-written JSON to ProbeReport.Parse without running ffprobe. One theory checks which
 * field wins when several could give a value, the other that an unusable report is refused with a
 * reason. Both go through the same helper, which fixes the file name that the error messages must
 * carry.
 */
using Engine.Media.Video;

namespace Engine.Tests.Media.Video;

/// <summary>ffprobe's report as containers other than the test clips' write it: where the frame count, the rate and the size come from.</summary>
public sealed class ProbeReportTests
{
    // Reports are written with ' for " to keep the rows readable.
    private static VideoInfo Parse(string report) => ProbeReport.Parse("clip.mp4", report.Replace('\'', '"'));

    /// <summary>
    /// Where no count is stored it is duration times rate: 2.0 s at 25 gives 50, 1.5 s at 24 gives
    /// 36 (the file's 9 s would give 216), and 1.04 s at 10 gives 10.4, kept as 10. Numbers after
    /// the track count are channels per track, 0 where the report states none.
    /// </summary>
    [Theory]
    [InlineData("stored frame count wins over durations",
        "{'streams':[{'codec_type':'video','width':640,'height':360,'avg_frame_rate':'30000/1001','nb_frames':'300','duration':'99'}],'format':{'duration':'50'}}",
        640, 360, 30000 / 1001.0, 300, 0)]
    [InlineData("no average rate: the base rate, and the stream's duration",
        "{'streams':[{'codec_type':'video','width':320,'height':240,'avg_frame_rate':'0/0','r_frame_rate':'25/1','duration':'2.0'}]}",
        320, 240, 25, 50, 0)]
    [InlineData("Matroska's duration tag, in nanoseconds",
        "{'streams':[{'codec_type':'video','width':8,'height':8,'r_frame_rate':'24/1','tags':{'DURATION':'00:00:01.500000000'}}],'format':{'duration':'9'}}",
        8, 8, 24, 36, 0)]
    [InlineData("only the whole file's duration; sound tracks counted, with their channels where stated",
        "{'streams':[{'codec_type':'audio','channels':2},{'codec_type':'video','width':8,'height':8,'avg_frame_rate':'10'},{'codec_type':'audio'}],'format':{'duration':'1.04'}}",
        8, 8, 10, 10, 2, 2, 0)]
    [InlineData("filmed on its side: turned upright",
        "{'streams':[{'codec_type':'video','width':1920,'height':1080,'avg_frame_rate':'30/1','nb_frames':'3','side_data_list':[{'side_data_type':'Display Matrix','rotation':-90}]}]}",
        1080, 1920, 30, 3, 0)]
    [InlineData("a cover picture is not the video",
        "{'streams':[{'codec_type':'video','width':500,'height':500,'avg_frame_rate':'0/0','disposition':{'attached_pic':1}},{'codec_type':'video','width':16,'height':16,'avg_frame_rate':'5/1','nb_frames':'7'}]}",
        16, 16, 5, 7, 0)]
    public void The_report_gives_size_rate_frame_count_and_sound_tracks(string why, string report, int width, int height, double rate, long frames, int tracks, params int[] channels)
    {
        // Compares the whole record at once, channel counts by content, so a failure shows only
        // the row's reason and not which value differed.
        Assert.True(Parse(report) == new VideoInfo(width, height, rate, frames, tracks) { AudioChannels = channels }, why);
    }

    /// <summary>
    /// The last row is JSON cut short: it too must surface as InvalidDataException, not as the JSON
    /// reader's own exception.
    /// </summary>
    [Theory]
    [InlineData("{'streams':[{'codec_type':'audio'}]}", "no video stream")]
    [InlineData("{'streams':[{'codec_type':'video','width':8,'height':8,'avg_frame_rate':'0/0','r_frame_rate':'0/0'}]}", "no frame rate")]
    [InlineData("{'streams':[{'codec_type':'video','avg_frame_rate':'10/1'}]}", "no picture size")]
    [InlineData("{'streams':", "could not be read")]
    public void A_report_without_a_usable_video_stream_is_refused_naming_the_file(string report, string why)
    {
        // Throws accepts this exact type only; a derived exception would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => Parse(report));
        Assert.StartsWith("clip.mp4: ", e.Message);
        Assert.Contains(why, e.Message);
    }
}
