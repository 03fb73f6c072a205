using Engine.Objects;

namespace App;

/// <summary>A behaviour whose properties marked with <see cref="ExposePropertyAttribute"/> a scene editor shows; nothing more at run time.</summary>
public abstract class ExposableBehaviour : Behaviour;
