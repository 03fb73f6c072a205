namespace UiBench;

/// <summary>Which graphics stand-in a run draws into.</summary>
public enum GraphicsMode
{
    /// <summary><c>HeadlessGraphics</c> through <c>TestHost</c>: every draw call is recorded, as tests read them.</summary>
    Recording,

    /// <summary><see cref="NullGraphics"/>: draw calls are only counted, so the figures are the engine's own.</summary>
    Null,
}
