namespace App;

/// <summary>
/// The order of member names in an extended event's menu: letters alphabetically before accents and
/// case are considered ("angleOffset", "Axis", "posicao", "posição", "speed"), then the first
/// difference of accent (none first), then the first difference of case (lower case first).
/// </summary>
/// <remarks>
/// The app runs with invariant globalization (no ICU library), under which the culture-aware
/// comparison of texts is ordinal and would put every capital first. For the characters of names
/// (letters, digits, the underscore, and the Latin letters with a grave, acute, circumflex, tilde,
/// diaeresis, ring or cedilla that names in Portuguese use) this gives the order the culture-aware
/// comparison gives: the underscore first, then digits, then letters by their base letter without
/// regard to accent or case; at a tie, the first difference of accent, in the order acute, grave,
/// circumflex, ring, diaeresis, tilde, cedilla; then the first difference of case. Other characters
/// come after letters, by their code.
/// </remarks>
internal sealed class MemberNameOrder : IComparer<string>
{
    public static readonly MemberNameOrder Instance = new();

    // Each accented letter, the letter it is written on, and its accent (1 acute … 7 cedilla).
    private const string Accented = "ÀÁÂÃÄÅÇÈÉÊËÌÍÎÏÑÒÓÔÕÖÙÚÛÜÝàáâãäåçèéêëìíîïñòóôõöùúûüýÿ";
    private const string Bases = "AAAAAACEEEEIIIINOOOOOUUUUYaaaaaaceeeeiiiinooooouuuuyy";
    private const string Accents = "21365472135213562136521351213654721352135621365213515";

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        var length = Math.Min(x.Length, y.Length);
        for (var i = 0; i < length; i++)
        {
            var order = Weight(x[i]).CompareTo(Weight(y[i]));
            if (order != 0) return order;
        }
        if (x.Length != y.Length) return x.Length.CompareTo(y.Length);
        for (var i = 0; i < length; i++)
        {
            var order = Accent(x[i]).CompareTo(Accent(y[i]));
            if (order != 0) return order;
        }
        for (var i = 0; i < length; i++)
            if (x[i] != y[i]) return char.IsLower(x[i]) ? -1 : 1;
        return 0;
    }

    private static int Weight(char c)
    {
        var accented = Accented.IndexOf(c);
        if (accented >= 0) c = Bases[accented];
        return c switch
        {
            '_' => 0,
            >= '0' and <= '9' => 1 + (c - '0'),
            >= 'a' and <= 'z' => 11 + (c - 'a'),
            >= 'A' and <= 'Z' => 11 + (c - 'A'),
            _ => 37 + char.ToUpperInvariant(c),
        };
    }

    private static int Accent(char c)
    {
        var accented = Accented.IndexOf(c);
        return accented < 0 ? 0 : Accents[accented] - '0';
    }
}
