using System.Diagnostics;
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Raylib;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>The real pointer over a window under test, driven through xdotool on the test display.</summary>
public sealed class WindowPointer(WindowHost window, World world, DisplayServer display)
{
    private const int FramesPerWait = 120;

    /// <summary>Clicks the left button at a point of the game screen (x right, y up, in screen pixels).</summary>
    public void Click(Vector2 screenPoint)
    {
        var (x, y) = ((int)MathF.Round(screenPoint.X), (int)MathF.Round(world.Screen.Height - screenPoint.Y));
        MoveOnto(x, y, new Vector2(x, world.Screen.Height - y), "point");
        // Held for a few frames, as a hand does: the window library sees presses between frames only.
        Xdotool("mousedown", "1");
        Assert.True(RunUntil(() => world.Input.GetMouseButton()), $"the press at ({x}, {y}) never arrived");
        Xdotool("mouseup", "1");
        Assert.True(RunUntil(() => !world.Input.GetMouseButton()), $"the release at ({x}, {y}) never arrived");
    }

    /// <summary>
    /// Moves the pointer to window pixel (<paramref name="x"/>, <paramref name="y"/>) until the
    /// window reports it at <paramref name="expected"/> (screen pixels). The X server may have the
    /// pointer there while the window has not been told yet (it reads events once per frame), or
    /// the move may not have reached the window at all. A move to the spot where the pointer
    /// already is makes no event, so each attempt comes from one pixel beside it.
    /// </summary>
    public void MoveOnto(int x, int y, Vector2 expected, string what)
    {
        const int Attempts = 4;
        var seen = string.Empty;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            // Read again each time: the window is placed by the window library, not by the test.
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            var (rootX, rootY) = ((int)origin.X + x, (int)origin.Y + y);
            // xdotool has the server handle its requests before it exits, so its own sync (which
            // waits many seconds for a pointer that is there already) is not needed.
            Xdotool("mousemove", (rootX + 1).ToString(), rootY.ToString());
            Xdotool("mousemove", rootX.ToString(), rootY.ToString());
            if (RunUntil(() => world.Input.MousePosition == expected))
            {
                return;
            }
            seen += $" attempt {attempt + 1}: window at {origin}, pointer sent to ({rootX}, {rootY}), X server has it at {Xdotool("getmouselocation").Trim()}, the window saw {world.Input.MousePosition};";
        }
        Assert.Fail($"the mouse never arrived over the {what} at {expected}:{seen}");
    }

    /// <summary>Runs xdotool with the arguments on the test display; its standard output.</summary>
    public string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DISPLAY"] = display.Display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', arguments) + " failed: " + error);
        return output.Result;
    }

    /// <summary>Runs window frames until the condition holds, for at most <paramref name="frames"/> frames; whether it did.</summary>
    public bool RunUntil(Func<bool> condition, int frames = FramesPerWait)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            window.RunFrame();
            if (condition())
            {
                return true;
            }
        }
        return false;
    }
}
