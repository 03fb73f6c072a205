namespace Engine.Motion;

/// <summary>Where an animator is: its state and how far through the state's clip.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? _name;

    internal AnimatorStateInfo(string name, float normalizedTime, float length)
    {
        _name = name;
        NormalizedTime = normalizedTime;
        Length = length;
    }

    /// <summary>The state's name; "" for an animator without a controller.</summary>
    public string Name => _name ?? "";

    /// <summary>
    /// Time in the state over the clip's length: 1 at the end of the first pass, counting on past
    /// it (a looping clip's whole part is the passes made). A clip of no length reads 1 at once.
    /// </summary>
    public float NormalizedTime { get; }

    /// <summary>The clip's length in seconds.</summary>
    public float Length { get; }

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);

    public override string ToString() => $"{Name} at {NormalizedTime:0.###}";
}
