using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The fragment shader that draws a <see cref="RaylibVideoTexture"/>: samples its two textures and
/// turns limited-range BT.601 YUV into RGB, times the (premultiplied) tint. Loaded the first time a
/// video is drawn, on the main thread; freed with the graphics.
/// </summary>
internal sealed class VideoShader : IDisposable
{
    // Raylib's own vertex shader feeds it: fragTexCoord, fragColor (the tint), and the luma plane as
    // texture0; the colour differences come in as one more sampler, U and V in its two channels
    // (Raylib gives a two-channel texture the swizzle grey, grey, grey, alpha: V reads as alpha).
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D chroma;
        out vec4 finalColor;

        void main()
        {
            // Limited range: luma 16..235, colour differences 16..240 around 128.
            float y = (texture(texture0, fragTexCoord).r - 16.0 / 255.0) * (255.0 / 219.0);
            vec2 uv = (texture(chroma, fragTexCoord).ra - 128.0 / 255.0) * (255.0 / 224.0);
            float u = uv.x;
            float v = uv.y;
            vec3 rgb = vec3(y + 1.402 * v, y - 0.344136 * u - 0.714136 * v, y + 1.772 * u);
            // A frame is opaque: premultiplied, its colour times the tint's is already scaled by the tint's alpha.
            finalColor = vec4(clamp(rgb, 0.0, 1.0) * fragColor.rgb, fragColor.a);
        }
        """;

    private readonly RaylibWindow _window;
    private Shader _shader;
    private readonly int _chroma;

    /// <exception cref="InvalidOperationException">the device would not compile the shader</exception>
    public VideoShader(RaylibWindow window)
    {
        _window = window;
        _shader = LoadShaderFromMemory(null, Fragment);
        // A shader that fails to compile leaves Raylib's default one in its place.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the video shader did not compile (OpenGL 3.3 with GLSL 330 is needed); run with Raylib's log on to see why");
        _chroma = GetShaderLocation(_shader, "chroma");
        if (_chroma < 0)
        {
            UnloadShader(_shader);
            throw new InvalidOperationException("the video shader compiled without its colour-difference sampler");
        }
    }

    /// <summary>
    /// Draws the frame through the shader, as its own batch: what was drawn before is flushed when the
    /// shader is bound, and the frame's own quad when it is let go, so the planes bound to the extra
    /// sampler units belong to this draw alone. An opaque tint writes the frame without blending: a
    /// frame has no transparent pixel, so the result is the same, and the renderer need not read what
    /// lies under it.
    /// </summary>
    public void Draw(RaylibVideoTexture video, Rectangle part, Rectangle rect, Raylib_cs.Color tint)
    {
        BeginShaderMode(_shader);
        // rlgl hands out the extra units in order from an empty batch: the colour differences on unit 1.
        SetShaderValueTexture(_shader, _chroma, video.Chroma);
        var opaque = tint.A == 255;
        // The batch was flushed by binding the shader and is flushed again by letting it go, so
        // blending is off for this quad alone.
        if (opaque) Rlgl.DisableColorBlend();
        DrawTexturePro(video.Luma, part, rect, System.Numerics.Vector2.Zero, 0, tint);
        EndShaderMode();
        if (opaque) Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_shader.Id == 0) return;
        if (_window.IsOpen) UnloadShader(_shader);
        _shader = default;
    }
}
