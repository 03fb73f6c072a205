using Engine.Objects;

namespace Engine.Rendering;

/// <summary>
/// What the screen is seen through. The UI draws without one; a camera gives the colour the window
/// is cleared to, and is what a video player in a camera mode fills: the whole window, under the
/// canvases (far plane) or over them (near plane). The main camera is the first active one tagged
/// "MainCamera", or else the first active one.
/// </summary>
public sealed class Camera : EnableableComponent
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>What the window shows where nothing is drawn, while this is the main camera.</summary>
    public Color BackgroundColor { get; set; } = new(0, 0, 0);

    internal override void Awakened() => World.Rendering.Add(this);
}
