namespace Engine.Media.Video;

/// <summary>Where a video player's frames go, besides its own <see cref="VideoPlayer.Texture"/>.</summary>
public enum VideoRenderMode
{
    /// <summary>Over the whole window, under every canvas.</summary>
    CameraFarPlane,

    /// <summary>Over the whole window, over every canvas.</summary>
    CameraNearPlane,

    /// <summary>Copied into <see cref="VideoPlayer.TargetTexture"/> at each new frame.</summary>
    RenderTexture,

    /// <summary>Only into <see cref="VideoPlayer.Texture"/>, for a texture image or code to show.</summary>
    APIOnly,
}

/// <summary>How a frame fills the window in a camera mode.</summary>
public enum VideoAspectRatio
{
    /// <summary>Fit inside, proportions kept, nothing cut off (bars where the shapes differ).</summary>
    FitInside,

    /// <summary>Fill the window, proportions kept, the overflow cut off.</summary>
    FitOutside,

    /// <summary>Stretched to the window.</summary>
    Stretch,
}
