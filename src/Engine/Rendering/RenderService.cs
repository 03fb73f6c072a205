using Engine.Assets;
using Engine.Objects;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// Drawing outside the frame's UI: the current render target, clearing it, copying one texture into
/// another, and the main camera. Main thread, outside phase 8's presenting (behaviours, routines and
/// video players call it in the earlier phases).
/// </summary>
public sealed class RenderService
{
    private readonly World _world;

    internal RenderService(World world) => _world = world;

    /// <summary>The texture that <see cref="Clear"/> clears; null is the screen, which each frame clears by itself.</summary>
    public RenderTexture? Active { get; set; }

    /// <summary>
    /// Clears the active render texture's colour (to the given colour) and depth, each when asked;
    /// the screen needs no clearing. Nothing is drawn with depth, so a clear of the depth alone
    /// changes nothing to see and leaves the colour as it is.
    /// </summary>
    public void Clear(bool clearDepth, bool clearColor, Color color)
    {
        if (Active is not { Exists: true } target || !clearColor) return;
        _world.Platform.Graphics.Clear(target.TargetFor(_world.Platform.Graphics), color, clearDepth);
        target.Drawn();
    }

    /// <summary>Copies a texture over the whole of a render texture (stretched), replacing its pixels.</summary>
    public void Blit(Texture source, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceEquals(source, target)) return;
        var graphics = _world.Platform.Graphics;
        source.BlitInto(graphics, target.TargetFor(graphics));
        target.Drawn();
    }

    private readonly List<Camera> _cameras = new();

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    /// <summary>The first active, enabled camera tagged "MainCamera" in the loaded scenes, else the first active one; null without any.</summary>
    public Camera? MainCamera
    {
        get
        {
            _cameras.RemoveAll(static c => !c.Exists);
            Camera? first = null;
            foreach (var camera in _cameras)
            {
                if (!camera.IsActiveAndEnabled) continue;
                if (camera.SceneObject.Tag == Camera.MainCameraTag) return camera;
                first ??= camera;
            }
            return first;
        }
    }

    /// <summary>What the window is cleared to this frame: the main camera's background, or the world's clear colour without a camera.</summary>
    internal Color ClearColor => MainCamera?.BackgroundColor ?? _world.ClearColor;
}
