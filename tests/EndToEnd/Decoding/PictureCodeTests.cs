/*
 * Checks on Linux that PictureCode.LetGo drops the resident pages of the mapped files its
 * predicate picks, without losing data. Each test writes a patterned file of 16 pages, maps it and
 * reads it through so that its pages are in memory, then calls LetGo. The outcome is judged by the
 * resident size the kernel reports in /proc/self/smaps, by the bytes read back, or by both.
 */
using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using Engine.Raylib;

namespace EndToEnd.Decoding;

/// <summary>The pages of mapped files let go after pictures are read: only those the file can give again.</summary>
public sealed partial class PictureCodeTests : IDisposable
{
    /// <summary>
    /// Pages are taken as 4096 bytes, so the file is 65,536 bytes and fully resident at 64 kB.
    /// </summary>
    private const int Pages = 16;
    private readonly string folder = Directory.CreateTempSubdirectory("playwheel-pages-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_read_only_mapping_s_pages_are_let_go_and_read_back_as_the_file_has_them()
    {
        var path = Write("code.bin");
        using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        var before = Sum(view);
        Assert.True(ResidentKilobytes(path) >= Pages * 4, $"the mapping holds {ResidentKilobytes(path)} kB before");

        var released = PictureCode.LetGo(p => p == path);

        Assert.True(released >= Pages * 4096, $"{released} bytes let go");
        // Must come before the second Sum, which brings the pages back into memory.
        Assert.Equal(0, ResidentKilobytes(path));
        Assert.Equal(before, Sum(view));
    }

    [Fact]
    public void A_page_the_process_wrote_to_keeps_what_was_written_though_its_mapping_is_read_only_now()
    {
        var path = Write("relocated.bin");
        using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
        using var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.CopyOnWrite);
        Sum(view);
        // As a loader does with relocations: write into the private copy, then make the pages read-only.
        view.Write(4096 * 3 + 5, (byte)0xA5);
        // mprotect needs an address on a page boundary; the mask clears the low 12 bits.
        var start = view.SafeMemoryMappedViewHandle.DangerousGetHandle() + (nint)view.PointerOffset;
        Assert.Equal(0, Mprotect(start & ~(nint)4095, (nuint)(Pages * 4096), ProtRead));

        PictureCode.LetGo(p => p == path);

        // The file holds 0x26 at this offset, so a page dropped and read again from the file would
        // show that instead of 0xA5.
        Assert.Equal((byte)0xA5, view.ReadByte(4096 * 3 + 5));
        // The next page was never written to, so it must still match the file, whose byte there is
        // 4.
        Assert.Equal(File.ReadAllBytes(path)[4096 * 4], view.ReadByte(4096 * 4));
    }

    [Fact]
    public void Files_not_chosen_keep_their_pages()
    {
        var path = Write("other.bin");
        using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        Sum(view);

        PictureCode.LetGo(p => p == path + ".not");

        Assert.True(ResidentKilobytes(path) >= Pages * 4, $"the mapping holds {ResidentKilobytes(path)} kB after");
    }

    private string Write(string name)
    {
        var path = Path.Combine(folder, name);
        var bytes = new byte[Pages * 4096];
        // Without the page number every page would be alike, as i * 7 repeats every 256 bytes;
        // with it, page 0 starts with 0 and page 1 with 1.
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)(i * 7 + i / 4096);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Reads every byte, so that every page is resident.</summary>
    private static long Sum(MemoryMappedViewAccessor view)
    {
        long sum = 0;
        // Weights of 1 to 13 make the sum depend on where bytes stand, not only on their values.
        for (var i = 0; i < Pages * 4096; i++) sum += view.ReadByte(i) * (i % 13 + 1);
        return sum;
    }

    /// <summary>
    /// Adds up the Rss lines of each mapping of the file, since one file can have several; 0 if it
    /// has none.
    /// </summary>
    private static long ResidentKilobytes(string path)
    {
        long total = 0;
        var inFile = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (MappingHeader().IsMatch(line))
            {
                // Set anew at each header, so the lines that follow count only for the mapping
                // they belong to.
                inFile = line.EndsWith(path, StringComparison.Ordinal);
                continue;
            }
            if (inFile && line.StartsWith("Rss:", StringComparison.Ordinal))
                total += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        return total;
    }

    /// <summary>
    /// A header starts with an address range in lowercase hex and a space, which field lines such
    /// as "Rss:" do not.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("^[0-9a-f]+-[0-9a-f]+ ")]
    private static partial System.Text.RegularExpressions.Regex MappingHeader();

    private const int ProtRead = 1;

    [DllImport("libc", EntryPoint = "mprotect")]
    private static extern int Mprotect(nint address, nuint length, int protection);
}
