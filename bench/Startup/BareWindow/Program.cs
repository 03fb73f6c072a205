using System.Diagnostics;
using Playwheel;
using Raylib_cs;
using static Raylib_cs.Raylib;

// A bare raylib window the size of the app's, one frame cleared to the app's sky colour and
// presented, then quit: what any window of this kind costs on this machine. With --hold SECONDS it
// goes on presenting cleared frames that long first, for the floor of a still scene's CPU share.
var mainEntered = Stopwatch.GetTimestamp();
var timeline = new StartupTimeline(Console.Out, mainEntered);
timeline.Mark("runtime ready", at: mainEntered);

SetTraceLogLevel(TraceLogLevel.None);
SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
InitWindow(1334, 750, "Bare window");
if (!IsWindowReady())
{
    Console.Error.WriteLine("BareWindow: no window could be opened");
    return 1;
}
SetTargetFPS(60);
timeline.Mark("window open");

BeginDrawing();
ClearBackground(new Color(0x8f, 0xd3, 0xff, 0xff));
EndDrawing();
timeline.Mark("first frame presented", frame: 1);

var hold = args.Length == 2 && args[0] == "--hold" ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
long frames = 1;
for (var shown = Stopwatch.StartNew(); shown.Elapsed.TotalSeconds < hold && !WindowShouldClose(); frames++)
{
    BeginDrawing();
    ClearBackground(new Color(0x8f, 0xd3, 0xff, 0xff));
    EndDrawing();
}
if (hold > 0) Console.WriteLine($"frames: {frames}");

CloseWindow();
return 0;
