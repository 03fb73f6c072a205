using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The OpenGL calls the backend makes itself, where rlgl has none that does only what is needed.
/// They go to the context current on the calling thread (the window's, on the main thread), the
/// same one Raylib draws with.
/// </summary>
internal static partial class OpenGl
{
    private const string Gl = "libGL.so.1";

    public const uint ColorBufferBit = 0x4000;

    [LibraryImport(Gl, EntryPoint = "glClear")]
    public static partial void Clear(uint mask);
}
