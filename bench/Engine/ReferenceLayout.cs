namespace EngineBench;

/// <summary>Which picture each behaviour of a generated scene references, and how many pictures there are.</summary>
public enum ReferenceLayout
{
    /// <summary>N/10 pictures (at least 8), shared in turn: the measured scenes.</summary>
    Shared,

    /// <summary>N pictures, every behaviour referencing the first: resolving a reference, with no search among siblings.</summary>
    AllToFirst,

    /// <summary>N pictures, each behaviour referencing its own, as a list of items with a controller each would.</summary>
    EachItsOwn,
}
