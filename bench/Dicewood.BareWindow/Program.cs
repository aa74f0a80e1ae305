using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The yardstick for the desktop's drawing cost: a bare raylib window at the game's canvas size that draws
// 100 moving circles and some text every frame, paced like the game (60 frames a second, or as fast as it
// can with --fps 0). It prints the frames it drew each second, as the game's log does.
int fps = 60;
double seconds = double.PositiveInfinity;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--fps") fps = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (fps > 0 ? ConfigFlags.VSyncHint : 0));
Raylib.InitWindow(1600, 900, "Bare window");
Raylib.SetTargetFPS(fps);
var font = Raylib.GetFontDefault();
var clock = Stopwatch.StartNew();
double lastReport = 0;
long frames = 0, reported = 0;
while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    float t = (float)clock.Elapsed.TotalSeconds;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(16, 22, 58, 255));
    for (int i = 0; i < 100; i++)
    {
        float x = 800 + MathF.Cos(t * 0.7f + i) * (200 + i * 5), y = 450 + MathF.Sin(t * 0.9f + i * 1.3f) * (100 + i * 3);
        Raylib.DrawCircleV(new Vector2(x, y), 12 + i % 20, new Color((byte)(i * 37), (byte)(i * 91), (byte)(255 - i * 2), (byte)255));
    }
    Raylib.DrawTextEx(font, "Dicewood bare window", new Vector2(40, 40), 56, 4, Color.White);
    Raylib.DrawTextEx(font, $"frame {frames}", new Vector2(40, 120), 28, 2, Color.Gold);
    Raylib.EndDrawing();
    frames++;
    if (t - lastReport >= 1)
    {
        Console.WriteLine($"Frames drawn: {frames - reported} in {t - lastReport:0.00} s");
        lastReport = t;
        reported = frames;
    }
}
Raylib.CloseWindow();
