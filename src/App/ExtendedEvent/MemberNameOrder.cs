namespace App;

/// <summary>
/// The order of member names in an extended event's menu: letters alphabetically before case is
/// considered ("angleOffset", "Axis", "speed"), then lower case before upper case.
/// </summary>
/// <remarks>
/// The app runs with invariant globalization (no ICU library), under which the culture-aware
/// comparison of texts is ordinal and would put every capital first. For the characters of names
/// (letters, digits, the underscore) this gives the order the culture-aware comparison gives:
/// the underscore first, then digits, then letters without regard to case; at a tie, the first
/// difference in case, lower case first. Other characters come after letters, by their code.
/// </remarks>
internal sealed class MemberNameOrder : IComparer<string>
{
    public static readonly MemberNameOrder Instance = new();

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
            if (x[i] != y[i]) return char.IsLower(x[i]) ? -1 : 1;
        return 0;
    }

    private static int Weight(char c) => c switch
    {
        '_' => 0,
        >= '0' and <= '9' => 1 + (c - '0'),
        >= 'a' and <= 'z' => 11 + (c - 'a'),
        >= 'A' and <= 'Z' => 11 + (c - 'A'),
        _ => 37 + char.ToUpperInvariant(c),
    };
}
