using System.Globalization;

namespace Engine.Media.Video;

/// <summary>
/// The ffmpeg filter that turns a song's voice down (<see cref="VideoSound.VoiceTurnedDown"/>). A
/// singer is mixed in the middle, the same in both channels, and most of the accompaniment is
/// placed to the sides, so the difference of the channels has no voice and keeps most of the
/// accompaniment. Taken over the whole sound that also loses whatever else is in the middle,
/// which in most songs is the bass and the kick drum, so only the voice's band is cancelled:
/// a crossover splits the sound at <see cref="BandLow"/> and <see cref="BandHigh"/>, the middle band
/// becomes L − R, the same in both channels, and the low and high bands are kept as they were.
/// <list type="bullet">
/// <item>L − R, not half of it: an instrument panned six tenths of the way to one side keeps its
/// level in the band within 1 dB (one panned fully gains 3 dB); (L − R) / 2 loses 3 dB of the one
/// panned fully and 7 dB of the other.</item>
/// <item>The same in both channels, not L − R and R − L: opposite channels cancel in the air
/// between two close speakers and in any device that plays stereo as mono.</item>
/// <item>An eighth-order crossover, a little wider than the 150 Hz to 5 kHz the voice sings in:
/// with a fourth-order one the voice's lowest notes and its upper formants leak past the edges
/// and it falls by some 19 dB, against 37 dB in this one.</item>
/// </list>
/// Every step is a fixed sample-by-sample filter without look-ahead, so the sound keeps its time
/// against the picture and starts clean at a seek. A track of more than two channels is mixed to
/// stereo first, which puts a centre channel into both.
/// </summary>
internal static class VoiceCut
{
    /// <summary>Where the cancelled band starts, in hertz: under a child's lowest sung notes, over most of the bass and the kick.</summary>
    public const int BandLow = 120;

    /// <summary>Where the cancelled band ends, in hertz: over the voice's formants, under the cymbals and the air.</summary>
    public const int BandHigh = 6000;

    /// <summary>
    /// The filter from the pad <paramref name="input"/> (e.g. <c>1:a:0</c>) to the pad
    /// <paramref name="output"/>, as one part of a <c>-filter_complex</c> graph; the pads it makes
    /// inside are named after <paramref name="output"/>, so several can be in one graph.
    /// </summary>
    public static string Graph(string input, string output) => string.Create(CultureInfo.InvariantCulture,
        $"[{input}]aformat=channel_layouts=stereo,acrossover=split={BandLow} {BandHigh}:order=8th[{output}lo][{output}mid][{output}hi];" +
        $"[{output}mid]pan=stereo|c0=c0-c1|c1=c0-c1[{output}side];" +
        $"[{output}lo][{output}side][{output}hi]amix=inputs=3:normalize=0[{output}]");
}
