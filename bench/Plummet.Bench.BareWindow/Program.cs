using static Raylib_cs.Raylib;

// The floor for the game's start time: a bare raylib window of the game's default size that
// draws one frame and closes. bench/start-time.sh times it and the game as whole processes.
//   xvfb-run -a dotnet run -c Release --project bench/Plummet.Bench.BareWindow [-- WIDTH HEIGHT]

int width = args.Length > 1 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 540;
int height = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 960;
SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint);
InitWindow(width, height, "bare window");
BeginDrawing();
ClearBackground(Raylib_cs.Color.Black);
EndDrawing();
CloseWindow();
return 0;
