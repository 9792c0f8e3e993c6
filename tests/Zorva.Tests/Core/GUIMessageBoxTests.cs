/*
 * Follows a GUIMessageBox from hidden to shown and back, by looking for items drawn at the
 * immediate GUI's sorting order and by simulating a pointer press on its OK button. Input and
 * drawing take effect only when a frame runs, so each step is followed by RunFrame.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Imgui;

namespace Zorva.Tests.Core;

[Collection(nameof(FrameworkState))]
public sealed class GUIMessageBoxTests : IDisposable
{
    private readonly ZorvaWorld zorva = new();

    public GUIMessageBoxTests() => zorva.Start(Main.DirectorSceneName);

    public void Dispose() => zorva.Dispose();

    [Fact]
    public void A_shown_box_is_drawn_centred_and_its_OK_button_hides_it()
    {
        var box = GUIMessageBox.CreateGUIMessageBox(zorva.World.CreateObject("Root"));
        zorva.Host.RunFrame();
        Assert.DoesNotContain(zorva.Host.DrawnItems, i => i.SortingOrder == ImmediateGui.SortingOrder);

        box.Show("LuaException", "attempt to index a nil value");
        zorva.Host.RunFrame();
        var screen = zorva.World.Screen;
        var window = zorva.Host.DrawnItems.First(i => i.SortingOrder == ImmediateGui.SortingOrder);
        // A margin of 10% on each side leaves 80% of the width and height.
        Assert.Equal(new Rect(screen.Width * 0.1f, screen.Height * 0.1f, screen.Width * 0.8f, screen.Height * 0.8f), window.Quad.Bounds);

        // The button's centre, in screen pixels with y up: 50 right of its left edge, 30 below its top.
        var guiX = box.windowRect.X + box.okBtnRect.X + 50f;
        var guiY = box.windowRect.Y + box.okBtnRect.Y + 30f;
        var point = new Vector2(guiX, screen.Height - guiY);
        zorva.Host.Input.PointerDown(point);
        zorva.Host.RunFrame();
        // Pressing alone does not close the box; the release over the button does.
        Assert.True(box.isShow);
        zorva.Host.Input.PointerUp(point);
        zorva.Host.RunFrame();
        Assert.False(box.isShow);
        zorva.Host.RunFrame();
        Assert.DoesNotContain(zorva.Host.DrawnItems, i => i.SortingOrder == ImmediateGui.SortingOrder);
    }
}
