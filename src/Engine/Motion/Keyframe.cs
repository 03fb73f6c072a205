using Engine.Objects;

namespace Engine.Motion;

/// <summary>A value of an animation curve at a time, in seconds from the start of the clip.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>An asset (a picture) that a curve sets at a time, in seconds from the start of the clip, and holds until its next key.</summary>
public readonly record struct ObjectKeyframe(float Time, EngineObject Value);
