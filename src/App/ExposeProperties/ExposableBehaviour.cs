using Engine.Objects;

namespace App;

/// <summary>
/// A behaviour whose <see cref="ExposePropertyAttribute"/> properties the scene editor shows in its
/// property panel. It adds nothing when the app runs.
/// </summary>
public class ExposableBehaviour : Behaviour;
