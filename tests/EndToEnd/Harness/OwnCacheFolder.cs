using System.Runtime.CompilerServices;

namespace EndToEnd.Harness;

/// <summary>
/// The app keeps the pictures it has drawn under the user's cache folder (XDG_CACHE_HOME); every
/// program this suite starts keeps them in a folder of the suite's own instead, removed when the
/// suite ends. Mesa's shader cache, which would follow the same variable, stays where it was.
/// </summary>
internal static class OwnCacheFolder
{
#pragma warning disable CA2255 // the suite's own assembly: set before any test starts a program
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Set()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        var usual = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } cache ? cache
            : home is { Length: > 0 } ? Path.Combine(home, ".cache") : null;
        if (usual is not null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR")))
            Environment.SetEnvironmentVariable("MESA_SHADER_CACHE_DIR", Path.Combine(usual, "mesa_shader_cache"));
        var folder = Directory.CreateTempSubdirectory("playwheel-cache-").FullName;
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }
}
