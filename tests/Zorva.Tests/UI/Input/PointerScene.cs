using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI.Input;

/// <summary>
/// A started framework with real Lua and a UI canvas in front of the launch screen, driven by
/// injected pointer input at a fixed frame time. Times are seconds from <see cref="Origin"/>.
/// </summary>
internal sealed class PointerScene : IDisposable
{
    public const float Dt = 0.02f;

    public PointerScene()
    {
        Script = new ScriptWorld();
        EventSystem = EventSystem.For(World) ?? World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var root = World.CreateLayoutObject("InputCanvas");
        Canvas = root.AddComponent<Canvas>();
        Canvas.SortingOrder = 100;
        root.AddComponent<GraphicRaycaster>();
        Host.RunFrame(Dt);
        Script.Log.Clear();
        Origin = World.Time.RealtimeSinceStartup;
    }

    public ScriptWorld Script { get; }

    public World World => Script.World;

    public HeadlessHost Host => Script.Host;

    public EventSystem EventSystem { get; }

    public Canvas Canvas { get; }

    public float Origin { get; }

    /// <summary>Seconds of real time since the scene was made.</summary>
    public double Now => World.Time.RealtimeSinceStartup - Origin;

    public Vector2 Center => new(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f);

    public IReadOnlyList<string> Errors => Script.Errors;

    /// <summary>An image of that size whose centre is <paramref name="offset"/> from its parent's centre.</summary>
    public SceneObject Widget(string name, Vector2 size, Vector2 offset = default, SceneObject? parent = null)
    {
        var obj = (parent ?? Canvas.SceneObject).CreateChild(name, layout: true);
        obj.LayoutRect!.SizeDelta = size;
        obj.LayoutRect.AnchoredPosition = offset;
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>
    /// A scroll list of that size with a content four times as large, both images, free to move
    /// in the given directions and without glide, so a test sees only what the drag did.
    /// </summary>
    public ScrollView List(string name, Vector2 size, bool horizontal, bool vertical, SceneObject? parent = null)
    {
        var view = Widget(name, size, parent: parent);
        var content = Widget(name + "Content", size * 4f, parent: view);
        var list = view.AddComponent<ScrollView>();
        list.Content = content.LayoutRect;
        list.Horizontal = horizontal;
        list.Vertical = vertical;
        list.MovementType = MovementType.Unrestricted;
        list.Inertia = false;
        return list;
    }

    /// <summary>Lua code that must run.</summary>
    public void Do(string code) => Script.Do(code);

    public T? Eval<T>(string expression) => Script.Eval<T>(expression);

    public void Set<T>(string global, T value) => Script.Env.SetGlobal(global, value);

    /// <summary>Makes the global "calls" and a Lua function "record" that appends its arguments, joined by spaces.</summary>
    public void RecordCalls()
    {
        Do("""
            calls = {}
            function record(...)
                local parts = {}
                for i = 1, select('#', ...) do
                    local v = select(i, ...)
                    if type(v) == "userdata" then
                        local has2 = pcall(function() return v.X + v.Y end)
                        local has3 = pcall(function() return v.Z end)
                        if has2 and not has3 then
                            v = string.format("(%g,%g)", v.X, v.Y)
                        end
                    end
                    parts[#parts + 1] = tostring(v)
                end
                calls[#calls + 1] = table.concat(parts, " ")
            end
            """);
    }

    public string Calls => Eval<string>("table.concat(calls, '|')") ?? string.Empty;

    public long CallCount => Eval<long>("#calls");

    public void Frame() => Host.RunFrame(Dt);

    public void Frames(int count) => Host.RunFrames(count, Dt);

    /// <summary>Runs frames until <see cref="Now"/> has reached <paramref name="t"/> (to within a part of a frame).</summary>
    public void RunTo(double t)
    {
        while (Now < t - Dt * 0.5)
        {
            Frame();
        }
    }

    public void Down(Vector2 at, int pointer = 0)
    {
        Host.Input.PointerMove(at);
        Host.Input.PointerDown(at, pointer);
        Frame();
    }

    public void Move(Vector2 to)
    {
        Host.Input.PointerMove(to);
        Frame();
    }

    public void Up(Vector2 at, int pointer = 0)
    {
        Host.Input.PointerMove(at);
        Host.Input.PointerUp(at, pointer);
        Frame();
    }

    /// <summary>A press and a release a frame later, the release handled at <paramref name="t"/>.</summary>
    public void ClickAt(double t, Vector2 at)
    {
        RunTo(t - 2 * Dt);
        Down(at);
        Up(at);
    }

    /// <summary>Press, move by <paramref name="by"/> in <paramref name="steps"/> equal frames, release.</summary>
    public void Drag(Vector2 from, Vector2 by, int steps = 6, int pointer = 0)
    {
        Down(from, pointer);
        for (var i = 1; i <= steps; i++)
        {
            Move(from + (by * i / steps));
        }
        Up(from + by, pointer);
    }

    public void Dispose() => Script.Dispose();
}
