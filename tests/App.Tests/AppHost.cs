using App;
using Engine.Diagnostics;
using Engine.Headless;

namespace App.Tests;

/// <summary>A headless host over the app's shipped content, as the executable sets it up.</summary>
public static class AppHost
{
    public static TestHost Create(bool rethrowErrors = true, Engine.Media.Video.IVideoDecoder? videoDecoder = null, TextWriter? diagnostics = null,
                                  Engine.Platform.IImageDecoder? images = null) =>
        new(AppContext.BaseDirectory, [AppManifest.Assembly, typeof(AppHost).Assembly], rethrowErrors, tags: AppManifest.Tags,
            diagnostics: diagnostics, videoDecoder: videoDecoder, images: images);

    /// <summary>An empty content root, for tests that build their scenes in code.</summary>
    public static TestHost Empty() => new(componentAssemblies: [AppManifest.Assembly], tags: AppManifest.Tags);
}

/// <summary>Random numbers that play back the draws a test chooses (then repeat the last one).</summary>
public sealed class ScriptedRandom(params float[] draws) : IRandomNumbers
{
    private int _next;

    public float Range(float min, float max)
    {
        var t = draws[Math.Min(_next++, draws.Length - 1)];
        return min + (max - min) * t;
    }

    public int Range(int min, int max) => min;
}
