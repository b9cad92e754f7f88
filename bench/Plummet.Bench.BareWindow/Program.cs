using System.Globalization;
using static Raylib_cs.Raylib;

// The floor for the game's start time: a bare raylib window of the game's default size that
// draws one frame and closes. bench/start-time.sh times it and the game as whole processes.
//   xvfb-run -a dotnet run -c Release --project bench/Plummet.Bench.BareWindow [-- WIDTH HEIGHT]
// With PLUMMET_STARTUP_TRACE set to the launch time (nanoseconds since 1970), it prints the
// milliseconds from the launch to its first frame to standard error, as the game does; the
// clock is read once the frame is shown, so nothing before it changes.

int width = args.Length > 1 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 540;
int height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 960;
SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint);
InitWindow(width, height, "bare window");
BeginDrawing();
ClearBackground(Raylib_cs.Color.Black);
EndDrawing();
long shown = DateTime.UtcNow.Ticks;
if (long.TryParse(Environment.GetEnvironmentVariable("PLUMMET_STARTUP_TRACE"), NumberStyles.None, CultureInfo.InvariantCulture, out long launchNs))
{
    Console.Error.WriteLine($"startup {(shown - DateTime.UnixEpoch.Ticks - launchNs / 100) / 1e4:0.0} ms first frame");
}
CloseWindow();
return 0;
