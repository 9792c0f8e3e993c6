using System.Diagnostics;
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.UI;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>A button in a real window, clicked with the mouse through xdotool.</summary>
[Collection(nameof(WindowCollection))]
public sealed class UIClickWindowTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly DisplayServer display;
    private readonly World world;
    private readonly WindowHost window;

    public UIClickWindowTests(DisplayServer display)
    {
        this.display = display;
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
        window = new WindowHost(world, new WindowOptions { Audio = false });
    }

    public void Dispose()
    {
        window.Dispose();
        folder.Dispose();
    }

    [WindowFact]
    public void The_mouse_moves_onto_a_button_and_clicks_it_once()
    {
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = world.CreateLayoutObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var obj = canvas.CreateChild("Button", layout: true);
        obj.LayoutRect!.SizeDelta = new Vector2(160, 60);
        obj.LayoutRect.AnchoredPosition = new Vector2(-100, 200); // left of and above the centre
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Assert.True(window.Open());
        window.RunFrame();

        // The button's centre in window pixels from the top-left corner.
        var screen = world.Screen;
        var (x, y) = ((int)(screen.Width / 2f - 100), (int)(screen.Height / 2f - 200));
        MovePointerOnto(x, y, new Vector2(x, screen.Height - y));
        // Held for a few frames, as a hand does: the window library sees presses between frames only.
        Xdotool("mousedown", "1");
        Assert.True(RunUntil(() => world.Input.GetMouseButton()), "the press never arrived");
        Xdotool("mouseup", "1");

        Assert.True(RunUntil(() => clicks > 0), "the click never arrived");
        for (var i = 0; i < 10; i++)
        {
            window.RunFrame();
        }
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Moves the pointer to window pixel (<paramref name="x"/>, <paramref name="y"/>) until the
    /// window reports it at <paramref name="expected"/> (screen pixels). The X server may have the
    /// pointer there while the window has not been told yet (it reads events once per frame), or
    /// the move may not have reached the window at all. A move to the spot where the pointer
    /// already is makes no event, so each attempt comes from one pixel beside it.
    /// </summary>
    private void MovePointerOnto(int x, int y, Vector2 expected)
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
        Assert.Fail($"the mouse never arrived over the button at {expected}:{seen}");
    }

    private string Xdotool(params string[] arguments)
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

    private bool RunUntil(Func<bool> condition)
    {
        for (var frame = 0; frame < 120; frame++)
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
