using System.Numerics;

namespace UiBench;

/// <summary>
/// Where the mouse is at each frame: it sweeps to and fro across the surface and up and down at
/// another pace, so that over a few seconds it crosses every part of the screen, about 15 to 18
/// pixels a frame (a brisk hand on a 60 Hz display).
/// </summary>
public static class PointerPath
{
    private const float FramesAcross = 151f;
    private const float FramesUp = 97f;
    private const float Margin = 2f;

    public static Vector2 At(long frame, Vector2 surface) =>
        new(Margin + Triangle(frame / FramesAcross) * (surface.X - 2 * Margin),
            Margin + Triangle(frame / FramesUp) * (surface.Y - 2 * Margin));

    // 0 to 1 and back to 0 over each whole unit of t.
    private static float Triangle(float t) => 1f - MathF.Abs(2f * (t - MathF.Floor(t)) - 1f);
}
