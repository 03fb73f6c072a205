using System.Buffers;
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
        try
        {
            TrimCHeap();
            LetGo(path => Files.ContainsKey(path) || Array.Exists(NativeLibraries, n => Path.GetFileName(path).StartsWith(n, StringComparison.Ordinal)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // On a timer's thread an exception would end the app; pages not let go only cost memory.
        }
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
        // Read as bytes through one pooled buffer: the map runs to the better part of a megabyte of
        // text, and strings of it would be garbage that stays in the young generation until a
        // collection, taking back some of what is let go.
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var map = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            var reader = new MapReader(chosen);
            var kept = 0;
            int read;
            while ((read = map.Read(buffer, kept, buffer.Length - kept)) > 0)
            {
                var filled = kept + read;
                var start = 0;
                for (var end = Array.IndexOf(buffer, (byte)'\n', 0, filled); end >= 0; end = Array.IndexOf(buffer, (byte)'\n', start, filled - start))
                {
                    reader.Line(buffer.AsSpan(start, end - start));
                    start = end + 1;
                }
                kept = filled - start;
                if (kept == buffer.Length) kept = 0; // a line longer than the buffer: no map has one
                Buffer.BlockCopy(buffer, start, buffer, 0, kept);
            }
            return reader.Released;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Walks the memory map line by line, letting go of the mappings chosen as it meets each one's <c>Anonymous:</c> line.</summary>
    private sealed class MapReader(Func<string, bool> chosen)
    {
        private ulong _start, _end;
        private bool _candidate;
        private long _resident;
        private byte[] _lastPath = [];
        private bool _lastChosen;

        public long Released { get; private set; }

        public void Line(ReadOnlySpan<byte> line)
        {
            if (line.IsEmpty) return;
            // A mapping's header starts with its address in lower-case hexadecimal; no field's name does.
            if (char.IsAsciiDigit((char)line[0]) || line[0] is >= (byte)'a' and <= (byte)'f')
            {
                Header(line);
                return;
            }
            if (!_candidate) return;
            if (line.StartsWith("Rss:"u8)) _resident = Kilobytes(line);
            else if (line.StartsWith("Anonymous:"u8))
            {
                // A page written to in a private mapping is the process's own copy: letting it go would
                // put the file's bytes back in its place. Only a mapping with none such is let go.
                if (_resident > 0 && Kilobytes(line) == 0 && Madvise((nint)_start, (nuint)(_end - _start), DontNeed) == 0)
                    Released += _resident * 1024;
                _candidate = false;
            }
        }

        /// <summary><c>start-end perms offset device inode path</c>.</summary>
        private void Header(ReadOnlySpan<byte> line)
        {
            _candidate = false;
            _resident = 0;
            var dash = line.IndexOf((byte)'-');
            var space = line.IndexOf((byte)' ');
            if (dash <= 0 || space < dash || line.Length < space + 5) return;
            if (!ulong.TryParse(line[..dash], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _start)
                || !ulong.TryParse(line[(dash + 1)..space], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _end))
                return;
            var permissions = line.Slice(space + 1, 4);
            if (permissions[1] == (byte)'w') return;
            var slash = line.IndexOf((byte)'/');
            if (slash < 0 || line.EndsWith(" (deleted)"u8)) return; // anonymous, a kernel area, or a file since deleted
            var path = line[slash..];
            // A file's mappings come one after another: its path is made a string once.
            if (!path.SequenceEqual(_lastPath))
            {
                _lastPath = path.ToArray();
                _lastChosen = chosen(System.Text.Encoding.UTF8.GetString(path));
            }
            _candidate = _lastChosen;
        }

        private static long Kilobytes(ReadOnlySpan<byte> line)
        {
            var digits = line[(line.IndexOf((byte)':') + 1)..].Trim((byte)' ');
            var end = digits.IndexOf((byte)' ');
            return long.TryParse(end < 0 ? digits : digits[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : -1;
        }
    }

    private const int DontNeed = 4; // MADV_DONTNEED

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int Madvise(nint address, nuint length, int advice);
}
