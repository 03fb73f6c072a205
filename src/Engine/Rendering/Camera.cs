using Engine.Objects;

namespace Engine.Rendering;

/// <summary>
/// What the screen is seen through. The UI draws without one; a camera is what a video player
/// in a camera mode fills: the whole window, under the canvases (far plane) or over them (near
/// plane). The main camera is the first active one tagged "MainCamera", or else the first active one.
/// </summary>
public sealed class Camera : EnableableComponent
{
    public const string MainCameraTag = "MainCamera";
}
