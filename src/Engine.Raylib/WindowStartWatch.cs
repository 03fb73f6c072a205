using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads Raylib's log while InitWindow runs, for the words Raylib says when its window system could
/// not start (glfwInit failed) or the OpenGL context could not be made current. Raylib's InitWindow
/// does not stop there: it goes on into rlglInit, whose first OpenGL call (in rlLoadTexture) goes
/// through an entry point that was never loaded, and the process dies of a segmentation fault. Told
/// those words, this ends the process first, with the reason on standard error and exit code 1, as a
/// window that cannot open is reported elsewhere. Main thread only, around InitWindow alone.
/// </summary>
internal static unsafe partial class WindowStartWatch
{
    // Raylib's own format strings for the two failures after which it still runs rlglInit.
    private const string WindowSystemFailed = "GLFW: Failed to initialize GLFW";
    private const string DeviceFailed = "PLATFORM: Failed to initialize graphics device";
    private const string GlfwErrorStart = "GLFW: Error: ";
    private const string GlfwErrorDescription = "Description: ";

    private static string _prefix = "";
    private static bool _echo;
    private static string? _lastGlfwError;

    /// <summary>Starts watching. With <paramref name="echo"/>, Raylib's log is printed as Raylib would print it.</summary>
    /// <param name="prefix">What the failure line starts with ("Playwheel: ").</param>
    public static void Begin(string prefix, bool echo)
    {
        _prefix = prefix;
        _echo = echo;
        _lastGlfwError = null;
        SetTraceLogLevel(echo ? TraceLogLevel.Info : TraceLogLevel.Warning);
        SetTraceLogCallback(&OnLog);
    }

    /// <summary>Stops watching: Raylib prints its own log again, or nothing without echo.</summary>
    public static void End()
    {
        SetTraceLogCallback(null);
        SetTraceLogLevel(_echo ? TraceLogLevel.Info : TraceLogLevel.None);
    }

    /// <summary>The line written before the process ends, for a failure Raylib logged with this format.</summary>
    internal static string? FailureLine(string format, string? lastGlfwError, string prefix, string? display)
    {
        var what = format switch
        {
            WindowSystemFailed => "the window system could not start",
            DeviceFailed => "no OpenGL context could be made current",
            _ => null,
        };
        if (what is null) return null;
        var reason = lastGlfwError is null ? "" : $" ({lastGlfwError})";
        return $"{prefix}Could not open the window (DISPLAY={display ?? "not set"}): {what}{reason}";
    }

    /// <summary>The description of a GLFW error as Raylib logs it ("GLFW: Error: 65550 Description: X11: ..."), or null.</summary>
    internal static string? GlfwErrorOf(string message)
    {
        if (!message.StartsWith(GlfwErrorStart, StringComparison.Ordinal)) return null;
        var at = message.IndexOf(GlfwErrorDescription, StringComparison.Ordinal);
        return at < 0 ? message[GlfwErrorStart.Length..] : message[(at + GlfwErrorDescription.Length)..];
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var pattern = new string(format);
            var message = Format(format, args);
            if (_echo) Console.WriteLine($"{LevelName(level)}: {message}");
            if (GlfwErrorOf(message) is { } error) _lastGlfwError = error;
            if (FailureLine(pattern, _lastGlfwError, _prefix, Environment.GetEnvironmentVariable("DISPLAY")) is { } line)
            {
                // Nothing is open yet that would need closing: the window never came.
                Console.Error.WriteLine(line);
                Console.Error.Flush();
                Environment.Exit(1);
            }
        }
        catch (Exception e)
        {
            // An exception cannot cross back into Raylib; the log line is not worth the process.
            if (_echo) Console.Error.WriteLine($"{_prefix}Raylib's log could not be read: {e.Message}");
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        var buffer = stackalloc byte[1024];
        var length = Vsnprintf(buffer, 1024, format, args);
        if (length < 0) return new string(format);
        return Encoding.UTF8.GetString(buffer, Math.Min(length, 1023));
    }

    private static string LevelName(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "LOG",
    };

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int Vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
