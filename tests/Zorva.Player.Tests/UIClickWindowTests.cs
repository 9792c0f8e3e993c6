/*
 * Builds a canvas with one button in a real window and checks that one press and release of the
 * mouse raises its click once. The world and the window host are joined by the pointer helper,
 * which sends the input and runs frames. The order matters: the window is opened and a frame run
 * before the pointer moves, and the press must reach the world's input before the release is sent.
 */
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
    private readonly World world;
    private readonly WindowHost window;
    private readonly WindowPointer pointer;

    public UIClickWindowTests(DisplayServer display)
    {
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
        window = new WindowHost(world, new WindowOptions { Audio = false });
        pointer = new WindowPointer(window, world, display);
    }

    public void Dispose()
    {
        // The host goes first, since its world has its data path inside the folder.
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
        // Layout offsets count up from the centre, window pixels down from the top, so 200 is
        // subtracted: 540 by 960 gives (170, 280).
        var (x, y) = ((int)(screen.Width / 2f - 100), (int)(screen.Height / 2f - 200));
        // The expected world position has y up again: 960 - 280 = 680.
        pointer.MoveOnto(x, y, new Vector2(x, screen.Height - y), "button");
        // Held for a few frames, as a hand does: the window library sees presses between frames only.
        pointer.Xdotool("mousedown", "1");
        Assert.True(pointer.RunUntil(() => world.Input.GetMouseButton()), "the press never arrived");
        pointer.Xdotool("mouseup", "1");

        Assert.True(pointer.RunUntil(() => clicks > 0), "the click never arrived");
        // Ten more frames give a repeated click time to show.
        for (var i = 0; i < 10; i++)
        {
            window.RunFrame();
        }
        Assert.Equal(1, clicks);
    }
}
