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
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        Xdotool("mousemove", "--sync", ((int)origin.X + x).ToString(), ((int)origin.Y + y).ToString());
        Assert.True(RunUntil(() => world.Input.MousePosition == new Vector2(x, screen.Height - y)), "the mouse never arrived over the button");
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

    private void Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DISPLAY"] = display.Display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', arguments) + " failed: " + error);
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
