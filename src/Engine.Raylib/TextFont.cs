using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Finds the text font on this machine: Andika (a clear face made for children learning to read),
/// then DejaVu Sans Bold, through fontconfig, with the usual Debian paths when fontconfig is absent.
/// </summary>
public static partial class TextFont
{
    private static readonly (string Pattern, string Family, string DebianPath)[] Choices =
    [
        ("Andika:bold", "Andika", "/usr/share/fonts/truetype/andika/Andika-Bold.ttf"),
        ("DejaVu Sans:bold", "DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
    ];

    /// <summary>The font files to try, best first. Runs fontconfig, so call it once, at start.</summary>
    public static IReadOnlyList<string> CandidateFiles()
    {
        var files = new List<string>();
        foreach (var (pattern, family, debianPath) in Choices)
        {
            // fc-match always answers with something; only take its answer when it is the family asked for.
            var match = Match(pattern);
            if (match is { } m && m.Family.Contains(family, StringComparison.OrdinalIgnoreCase) && IsLoadable(m.File))
                files.Add(m.File);
            if (File.Exists(debianPath)) files.Add(debianPath);
        }
        return files.Distinct(StringComparer.Ordinal).ToList();
    }

    private static bool IsLoadable(string file) =>
        File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// What <c>fc-match -f "%{family}\n%{file}" PATTERN</c> answers, asked of fontconfig in this
    /// process (a child process to ask it would bring the process and pipe machinery along, some
    /// megabytes that would stay for as long as the app runs): the families of the best match,
    /// joined by commas, and its file. Null without fontconfig.
    /// </summary>
    internal static (string Family, string File)? Match(string pattern)
    {
        try
        {
            var config = FontConfig.FcInitLoadConfigAndFonts();
            if (config == IntPtr.Zero) return null;
            try
            {
                var query = FontConfig.FcNameParse(pattern);
                if (query == IntPtr.Zero) return null;
                try
                {
                    FontConfig.FcConfigSubstitute(config, query, FontConfig.MatchPattern);
                    FontConfig.FcDefaultSubstitute(query);
                    var match = FontConfig.FcFontMatch(config, query, out _);
                    if (match == IntPtr.Zero) return null;
                    try
                    {
                        var families = new List<string>();
                        for (var i = 0; FontConfig.FcPatternGetString(match, "family", i, out var family) == FontConfig.ResultMatch; i++)
                            families.Add(Marshal.PtrToStringUTF8(family) ?? "");
                        if (FontConfig.FcPatternGetString(match, "file", 0, out var file) != FontConfig.ResultMatch) return null;
                        return (string.Join(',', families), Marshal.PtrToStringUTF8(file) ?? "");
                    }
                    finally
                    {
                        FontConfig.FcPatternDestroy(match);
                    }
                }
                finally
                {
                    FontConfig.FcPatternDestroy(query);
                }
            }
            finally
            {
                FontConfig.FcConfigDestroy(config);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // fontconfig is not installed
        }
    }

    private static partial class FontConfig
    {
        private const string Library = "libfontconfig.so.1";
        public const int MatchPattern = 0; // FcMatchPattern
        public const int ResultMatch = 0;  // FcResultMatch

        [LibraryImport(Library)] public static partial IntPtr FcInitLoadConfigAndFonts();
        [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr FcNameParse(string name);
        [LibraryImport(Library)] public static partial int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
        [LibraryImport(Library)] public static partial void FcDefaultSubstitute(IntPtr pattern);
        [LibraryImport(Library)] public static partial IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
        [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] public static partial int FcPatternGetString(IntPtr pattern, string name, int index, out IntPtr text);
        [LibraryImport(Library)] public static partial void FcPatternDestroy(IntPtr pattern);
        [LibraryImport(Library)] public static partial void FcConfigDestroy(IntPtr config);
    }
}
