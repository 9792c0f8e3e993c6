using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorva.Benchmarks.Startup;

/// <summary>The start-up peer: the least a Raylib-cs program does to show its first frame (a window, one cleared frame), then it closes.</summary>
internal static class MinimalWindow
{
    public const string Switch = "--minimal-window";

    public static int Run()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(540, 960, "Zorva peer");
        if (!RL.IsWindowReady())
        {
            return 1;
        }
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RL.DrawText("peer", 10, 10, 20, Color.White);
        RL.EndDrawing();
        RL.CloseWindow();
        return 0;
    }
}
