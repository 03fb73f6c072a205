using Engine.Platform;
using Engine.Ui;

namespace Engine.Media.Video;

/// <summary>
/// The video players of the loaded scenes, advanced in phase 1 after the posted work, and drawn over the
/// whole window in phase 8 by those in a camera mode: far-plane players before the canvases,
/// near-plane ones after them.
/// </summary>
public sealed class VideoRunner
{
    private readonly World _world;
    private readonly List<VideoPlayer> _players = new();

    internal VideoRunner(World world) => _world = world;

    internal void Add(VideoPlayer player) => _players.Add(player);

    internal void Advance()
    {
        if (_players.Count == 0) return;
        var delta = _world.Time.FrameTime;
        for (var i = 0; i < _players.Count; i++)
        {
            var player = _players[i];
            if (!player.Exists) continue;
            try
            {
                if (player.WantsAutoPlay)
                {
                    player.WantsAutoPlay = false;
                    if (player.PlayOnAwake && player.IsActiveAndEnabled && player.Clip is not null) player.Play();
                }
                player.Advance(delta);
            }
            catch (Exception e)
            {
                _world.ReportError($"the video player on '{player.SceneObject.Name}' failed", e);
            }
        }
        _players.RemoveAll(static p => !p.Exists);
    }

    /// <summary>Phase 8: the frames of the players that fill the window on the given plane.</summary>
    internal void DrawCameraPlane(DrawList list, bool far)
    {
        var plane = far ? VideoRenderMode.CameraFarPlane : VideoRenderMode.CameraNearPlane;
        foreach (var player in _players)
        {
            if (player.RenderMode != plane || !player.IsActiveAndEnabled || !player.IsPrepared || player.Texture is not { } texture) continue;
            var alpha = Math.Clamp(player.TargetCameraAlpha, 0, 1);
            if (alpha <= 0) continue;
            list.Transform = System.Numerics.Matrix3x2.Identity;
            list.DrawTexture(texture, IGraphics.WholeTexture, Fill(list.SurfaceSize, texture.Width, texture.Height, player.AspectRatio),
                             new Color(255, 255, 255, (byte)MathF.Round(alpha * 255)));
        }
    }

    /// <summary>Where a frame of the given size goes on the surface.</summary>
    internal static Rect Fill(System.Numerics.Vector2 surface, int width, int height, VideoAspectRatio aspect)
    {
        var window = new Rect(0, 0, surface.X, surface.Y);
        return aspect == VideoAspectRatio.Stretch ? window : window.Fit(width, height, cover: aspect == VideoAspectRatio.FitOutside);
    }
}
