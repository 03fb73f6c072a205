namespace Engine.Motion;

/// <summary>A value of an animation curve at a time, in seconds from the start of the clip.</summary>
public readonly record struct Keyframe(float Time, float Value);
