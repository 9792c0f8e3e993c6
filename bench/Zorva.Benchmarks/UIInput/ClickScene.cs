using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Benchmarks.UIInput;

/// <summary>
/// A headless canvas with one 200 x 80 widget at the screen's centre and the pointer resting on
/// it, for benchmarks of one click: a press frame and a release frame through the event system.
/// </summary>
internal sealed class ClickScene
{
    private const float FrameTime = 1f / 60f;

    private readonly HeadlessHost host;
    private readonly Vector2 center;

    public ClickScene(string widgetName)
    {
        Logger.LogLevel = 0;
        host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zorva-bench", "Assets") });
        var world = host.World;
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = world.CreateLayoutObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Target = canvas.CreateChild(widgetName, layout: true);
        Target.LayoutRect!.SizeDelta = new Vector2(200, 80);
        Target.AddComponent<Image>();
        center = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.5f);
        host.Input.PointerMove(center);
        host.RunFrames(2, FrameTime);
    }

    /// <summary>The widget under the pointer; the benchmark adds what it clicks.</summary>
    public SceneObject Target { get; }

    public void Click()
    {
        host.Input.PointerDown(center);
        host.RunFrame(FrameTime);
        host.Input.PointerUp(center);
        host.RunFrame(FrameTime);
    }
}
