using System.Diagnostics;
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Raylib;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>
/// The real mouse of a test's own window, moved and pressed through xdotool on the test display,
/// with the window stepped frame by frame until it has seen each move and press.
/// </summary>
public sealed class XdotoolMouse(DisplayServer display, WindowHost window, World world)
{
    private const int FramesPerWait = 120;

    /// <summary>Clicks the left button at a point of the game screen (x right, y up, in screen pixels).</summary>
    public void Click(Vector2 screenPoint)
    {
        var (x, y) = ((int)MathF.Round(screenPoint.X), (int)MathF.Round(world.Screen.Height - screenPoint.Y));
        MoveOnto(x, y, new Vector2(x, world.Screen.Height - y));
        // Held for a few frames, as a hand does: the window library sees presses between frames only.
        Xdotool("mousedown", "1");
        Assert.True(RunUntil(() => world.Input.GetMouseButton()), $"the press at ({x}, {y}) never arrived");
        Xdotool("mouseup", "1");
        Assert.True(RunUntil(() => !world.Input.GetMouseButton()), $"the release at ({x}, {y}) never arrived");
    }

    /// <summary>Steps the window until <paramref name="condition"/> holds, for at most <paramref name="frames"/> frames.</summary>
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

    /// <summary>
    /// Moves the pointer to window pixel (x, y) until the window reports it at the expected
    /// screen point. A move to where the pointer already is makes no event, so each attempt comes
    /// from one pixel beside it; the window is placed by the window library, so its origin is
    /// read again each time.
    /// </summary>
    private void MoveOnto(int x, int y, Vector2 expected)
    {
        const int Attempts = 4;
        var seen = string.Empty;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            var (rootX, rootY) = ((int)origin.X + x, (int)origin.Y + y);
            Xdotool("mousemove", (rootX + 1).ToString(), rootY.ToString());
            Xdotool("mousemove", rootX.ToString(), rootY.ToString());
            if (RunUntil(() => world.Input.MousePosition == expected))
            {
                return;
            }
            seen += $" attempt {attempt + 1}: window at {origin}, pointer sent to ({rootX}, {rootY}), the window saw {world.Input.MousePosition};";
        }
        Assert.Fail($"the mouse never arrived at {expected}:{seen}");
    }

    private void Xdotool(params string[] arguments)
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
        _ = output.Result;
        Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', arguments) + " failed: " + error);
    }
}
