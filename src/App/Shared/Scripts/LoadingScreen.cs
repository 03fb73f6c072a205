namespace App;

/// <summary>
/// A second picker on the same object, for a loading-screen scene; its own type lets a behaviour
/// find it apart from the plain <see cref="ScenePicker"/>.
/// </summary>
public sealed class LoadingScreen : ScenePicker;
