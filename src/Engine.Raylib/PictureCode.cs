using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The code that reading pictures brings in: the SVG model, Skia and its native library, the XML
/// reader and the web, security and type-converter assemblies the SVG library loads as it starts,
/// some fifteen megabytes of mapped files. It serves only while pictures are read (at a scene's
/// load, and a moment after it for pictures read later), yet the kernel would keep its pages in the
/// process for the whole run, a still menu's included. Once no picture has been read for
/// <see cref="Quiet"/>, the pages of those files that are as the file has them (mapped read-only,
/// nothing written to them) are let go: they stay in the kernel's page cache, and the next picture
/// read maps back what it runs, a page fault each. Pages the process wrote to (relocations, data)
/// are never let go, nor are files mapped writable.
/// </summary>
internal static partial class PictureCode
{
    /// <summary>How long no picture is read before the code's pages are let go.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(2);

    // The native libraries Skia brings (they are not assemblies, so no load event names them).
    private static readonly string[] NativeLibraries = ["libSkiaSharp", "libHarfBuzzSharp"];

    private static readonly ConcurrentDictionary<string, byte> Files = new(StringComparer.Ordinal);
    private static readonly Timer LetGoTimer = new(_ => LetGoIfQuiet());
    private static int s_reading;
    private static long s_lastEnd;
    [ThreadStatic] private static int t_depth;

    static PictureCode()
    {
        // Assemblies loaded on a thread that is reading a picture are loaded for the reading.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            if (t_depth > 0 && !e.LoadedAssembly.IsDynamic && e.LoadedAssembly.Location is { Length: > 0 } location)
                Files.TryAdd(location, 0);
        };
    }

    /// <summary>
    /// Marks the calling thread as reading pictures until the scope is disposed. Call it before any
    /// method that names Skia's or the SVG library's types, so that their loading is seen.
    /// </summary>
    public static Scope Reading()
    {
        t_depth++;
        Interlocked.Increment(ref s_reading);
        return new Scope();
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose()
        {
            t_depth--;
            Volatile.Write(ref s_lastEnd, Environment.TickCount64);
            if (Interlocked.Decrement(ref s_reading) == 0) LetGoTimer.Change(Quiet, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>The files whose pages are let go: the assemblies loaded while reading pictures, so far.</summary>
    internal static IReadOnlyCollection<string> Assemblies => Files.Keys.ToArray();

    private static void LetGoIfQuiet()
    {
        if (Volatile.Read(ref s_reading) > 0) return; // the reading that ends re-arms the timer
        var since = TimeSpan.FromMilliseconds(Environment.TickCount64 - Volatile.Read(ref s_lastEnd));
        if (since < Quiet)
        {
            LetGoTimer.Change(Quiet - since, Timeout.InfiniteTimeSpan);
            return;
        }
        TrimCHeap();
        LetGo(path => Files.ContainsKey(path) || Array.Exists(NativeLibraries, n => Path.GetFileName(path).StartsWith(n, StringComparison.Ordinal)));
    }

    /// <summary>The C heap gives back the free pages the reading left in it (Skia's and the SVG library's native work).</summary>
    private static void TrimCHeap()
    {
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it keeps its own ways.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Lets go of the resident pages of the files <paramref name="chosen"/> picks, in each of their
    /// mappings that is read-only and holds no page the process wrote to. Returns the bytes let go.
    /// Does nothing, and returns 0, where the process's memory map cannot be read.
    /// </summary>
    internal static long LetGo(Func<string, bool> chosen)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines("/proc/self/smaps");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        long released = 0;
        Mapping? mapping = null;
        foreach (var line in lines)
        {
            if (Mapping.Parse(line) is { } next)
            {
                mapping = next;
                continue;
            }
            if (mapping is not { } m) continue;
            if (line.StartsWith("Rss:", StringComparison.Ordinal)) mapping = m with { Resident = Kilobytes(line) };
            else if (line.StartsWith("Anonymous:", StringComparison.Ordinal))
            {
                // A page written to in a private mapping is the process's own copy: letting it go would
                // put the file's bytes back in its place. Only a mapping with none such is let go.
                if (m.ReadOnly && m.Resident > 0 && Kilobytes(line) == 0 && chosen(m.Path)
                    && Madvise((nint)m.Start, (nuint)(m.End - m.Start), DontNeed) == 0)
                    released += m.Resident * 1024;
                mapping = null;
            }
        }
        return released;
    }

    private static long Kilobytes(string line)
    {
        var digits = line.AsSpan(line.IndexOf(':') + 1).Trim();
        var end = digits.IndexOf(' ');
        return long.TryParse(end < 0 ? digits : digits[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : -1;
    }

    /// <summary>One mapping's header line: <c>start-end perms offset device inode path</c>.</summary>
    private readonly record struct Mapping(ulong Start, ulong End, bool ReadOnly, string Path, long Resident)
    {
        public static Mapping? Parse(string line)
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space < dash) return null;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var end))
                return null;
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[1].Length < 4) return new Mapping(start, end, false, "", 0);
            var path = fields[5].Trim();
            // A file's mapping: not anonymous, not a kernel area, not a file since deleted.
            var isFile = path.StartsWith('/') && !path.EndsWith(" (deleted)", StringComparison.Ordinal);
            return new Mapping(start, end, fields[1][1] != 'w' && isFile, isFile ? path : "", 0);
        }
    }

    private const int DontNeed = 4; // MADV_DONTNEED

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int Madvise(nint address, nuint length, int advice);
}
