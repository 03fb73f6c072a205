using Engine.Raylib;

namespace EndToEnd.Decoding;

/// <summary>
/// The colour differences of a video frame put side by side for the two-channel texture: every U
/// sample followed by its V, at lengths that end inside and at the edges of the wide steps, and
/// nothing written past the pairs.
/// </summary>
public sealed class ChromaInterleaveTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(47)]
    [InlineData(64 + 16 + 5)]
    [InlineData(640 * 360)]
    public void EveryPairIsTheSampleOfEachPlane(int samples)
    {
        var u = new byte[samples];
        var v = new byte[samples];
        for (var i = 0; i < samples; i++) (u[i], v[i]) = ((byte)(i * 7 + 1), (byte)(255 - i * 13));
        // Two guard bytes after the pairs: a wide store that runs past the end shows in them.
        var pairs = new byte[2 * samples + 2];
        pairs[^1] = pairs[^2] = 0xA5;

        RaylibVideoTexture.Interleave(u, v, pairs.AsSpan(0, 2 * samples));

        for (var i = 0; i < samples; i++)
        {
            Assert.True(pairs[2 * i] == u[i], $"U of sample {i} of {samples}: {pairs[2 * i]}, not {u[i]}");
            Assert.True(pairs[2 * i + 1] == v[i], $"V of sample {i} of {samples}: {pairs[2 * i + 1]}, not {v[i]}");
        }
        Assert.Equal([0xA5, 0xA5], pairs[^2..]);
    }
}
