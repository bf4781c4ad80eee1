// Opens a raylib window the size of the game's, draws one frame and closes: what any raylib
// program pays to put a first picture on the screen, against which the game's start is measured.
using Raylib_cs;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Mina");
if (!Raylib.IsWindowReady())
{
    System.Console.Error.WriteLine("bare window: the window could not be opened");
    return 2;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("Mina", 20, 20, 20, Color.RayWhite);
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
