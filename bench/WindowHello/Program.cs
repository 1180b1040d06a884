using Raylib_cs;

// The same window the game opens (1280x720, vsync asked, hidden until its first frame is drawn), one cleared frame
// shown, closed.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "hello");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
Raylib.CloseWindow();
