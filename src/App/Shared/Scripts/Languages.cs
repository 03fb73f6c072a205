namespace App;

/// <summary>The languages the app speaks, by the names of their catalogues, and the one the desktop asks for.</summary>
public static class Languages
{
    /// <summary>Portuguese (Brazil): Resources/Locale/pt_BR.po.</summary>
    public const string Portuguese = "pt_BR";

    /// <summary>English: Resources/Locale/en.po.</summary>
    public const string English = "en";

    /// <summary>Where the desktop says its language, in the order programs read them: the first set and not empty counts.</summary>
    public static readonly IReadOnlyList<string> LocaleVariables = ["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>
    /// The desktop's language: Portuguese when the first of <see cref="LocaleVariables"/> that is
    /// set names Portuguese (pt, pt_BR.UTF-8, pt_PT@euro; for LANGUAGE, a list such as "pt_BR:en",
    /// its first entry), English for anything else, C and POSIX and nothing at all included.
    /// </summary>
    public static string OfDesktop(Func<string, string?> environment)
    {
        foreach (var variable in LocaleVariables)
        {
            var value = environment(variable)?.Trim();
            if (string.IsNullOrEmpty(value)) continue;
            var first = value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (first is null) continue;
            return NamesPortuguese(first) ? Portuguese : English;
        }
        return English;
    }

    // "pt" alone or followed by a territory, a codeset or a modifier; not a longer code that begins with the letters.
    private static bool NamesPortuguese(string locale) =>
        locale.StartsWith("pt", StringComparison.OrdinalIgnoreCase) && (locale.Length == 2 || locale[2] is '_' or '-' or '.' or '@');
}
