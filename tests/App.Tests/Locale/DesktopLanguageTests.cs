// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace App.Tests.Locale;

/// <summary>Which language --lang auto takes from the desktop's locale variables.</summary>
public class DesktopLanguageTests
{
    /// <summary>
    /// The rows fix the order LANGUAGE, LC_ALL, LC_MESSAGES, LANG. A variable that is empty, blank
    /// or only colons is skipped, but "C" counts as set and ends the search with English. In
    /// LANGUAGE the first entry that is not empty decides: ":pt_BR:en" gives pt_BR and so
    /// Portuguese, while "en_US:pt_BR" gives English. The language code is compared whole and
    /// without regard to case, so "PT_BR" matches and "ptx_XX" does not, and region, encoding and
    /// modifier make no difference.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, string> Rows => new()
    {
        // name, the environment, the language
        { "nothing set: English", new(), Languages.English },
        { "LANG pt_BR.UTF-8", new() { ["LANG"] = "pt_BR.UTF-8" }, Languages.Portuguese },
        { "LANG pt_PT: Portuguese is Brazil's here", new() { ["LANG"] = "pt_PT.UTF-8" }, Languages.Portuguese },
        { "LANG pt alone", new() { ["LANG"] = "pt" }, Languages.Portuguese },
        { "LANG with a modifier", new() { ["LANG"] = "pt_BR@latin" }, Languages.Portuguese },
        { "LANG en_GB", new() { ["LANG"] = "en_GB.UTF-8" }, Languages.English },
        { "LANG de_DE: English for every other language", new() { ["LANG"] = "de_DE.UTF-8" }, Languages.English },
        { "LANG C", new() { ["LANG"] = "C" }, Languages.English },
        { "LANG POSIX", new() { ["LANG"] = "POSIX" }, Languages.English },
        { "LANG C.UTF-8", new() { ["LANG"] = "C.UTF-8" }, Languages.English },
        { "a code that only begins with pt is not Portuguese", new() { ["LANG"] = "ptx_XX" }, Languages.English },
        { "LC_MESSAGES before LANG", new() { ["LC_MESSAGES"] = "pt_BR.UTF-8", ["LANG"] = "en_US.UTF-8" }, Languages.Portuguese },
        { "LC_ALL before LC_MESSAGES", new() { ["LC_ALL"] = "en_US.UTF-8", ["LC_MESSAGES"] = "pt_BR.UTF-8" }, Languages.English },
        { "LANGUAGE before LC_ALL", new() { ["LANGUAGE"] = "pt_BR", ["LC_ALL"] = "en_US.UTF-8" }, Languages.Portuguese },
        { "LANGUAGE's list: its first entry counts", new() { ["LANGUAGE"] = "en_US:pt_BR", ["LANG"] = "pt_BR.UTF-8" }, Languages.English },
        { "LANGUAGE's list begun with an empty entry", new() { ["LANGUAGE"] = ":pt_BR:en", ["LANG"] = "en_US.UTF-8" }, Languages.Portuguese },
        { "an empty variable is passed over", new() { ["LANGUAGE"] = "", ["LC_ALL"] = "  ", ["LANG"] = "pt_BR.UTF-8" }, Languages.Portuguese },
        { "a list of nothing is passed over", new() { ["LANGUAGE"] = "::", ["LANG"] = "pt_BR.UTF-8" }, Languages.Portuguese },
        { "C before a Portuguese LANG: the first set counts", new() { ["LC_ALL"] = "C", ["LANG"] = "pt_BR.UTF-8" }, Languages.English },
        { "upper case", new() { ["LANG"] = "PT_BR" }, Languages.Portuguese },
    };

    /// <summary>
    /// OfDesktop reads variables through the function it is given, so each row's dictionary stands
    /// in for the desktop's environment. GetValueOrDefault returns null for a name the row leaves
    /// out, which is how an unset variable looks to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void The_first_locale_variable_set_chooses_Portuguese_for_pt_and_English_otherwise(string name, Dictionary<string, string> environment, string expected) =>
        Assert.Equal(expected, Languages.OfDesktop(v => environment.GetValueOrDefault(v)));
}
