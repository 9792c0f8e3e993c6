using System.Globalization;
using Zorva.Engine;
using Zorva.Engine.Imgui;

namespace Zorva;

/// <summary>
/// A draggable window with the last frame's traffic between .NET and Lua: calls each way, bytes
/// allocated by .NET (main thread) and by Lua, and Lua's memory in use. Each figure is the
/// difference of two running counters read once per frame; Lua's allocations are counted only
/// while the overlay is shown. The text is refreshed twice a second (on real time), so showing it
/// allocates nothing in between.
/// </summary>
public sealed class ZVInteropOverlay : Behaviour, IGuiHandler
{
    public const int _width_ = 190;
    public const int _height_ = 102;

    /// <summary>Seconds between refreshes of the shown text.</summary>
    public const float refreshPeriod = 0.5f;

    public Rect windowRect;

    private readonly string[] labels = ["", "", "", "", ""];
    private ZVInteropSample last;
    private bool hasLast;
    private float nextRefresh;

    /// <summary>False keeps counting but draws no window (to tell the counting's cost from the drawing's).</summary>
    public bool drawWindow = true;

    /// <summary>The last whole frame's figures.</summary>
    public ZVInteropSample LastFrame { get; private set; }

    /// <summary>Lua's memory in use at the last refresh of the text, in bytes.</summary>
    public long LuaMemory { get; private set; }

    /// <summary>The five lines the window shows.</summary>
    public IReadOnlyList<string> Lines => labels;

    /// <summary>Shows or hides the overlay on the platform manager's object; it reads as hidden at once, though it goes at the frame's end.</summary>
    public static void SetVisible(bool visible)
    {
        var manager = PlatformManager.Instance;
        var shown = Shown(manager);
        if (visible && shown is null)
        {
            manager.SceneObject.AddComponent<ZVInteropOverlay>();
        }
        else if (!visible && shown is not null)
        {
            // Disabled first, so it stops drawing now and a show in the same frame adds a new one.
            shown.Enabled = false;
            manager.World.Destroy(shown);
        }
    }

    public static bool IsVisible() => PlatformManager.Existing is { } manager && Shown(manager) is not null;

    private static ZVInteropOverlay? Shown(PlatformManager manager) =>
        manager.SceneObject.GetComponents<ZVInteropOverlay>().FirstOrDefault(static c => c.Enabled && !c.IsDestroyed);

    protected override void OnCreate() => windowRect = new Rect(0, 30, _width_, _height_);

    protected override void OnEnable()
    {
        ImmediateGui.Of(World).Register(this);
        hasLast = false;
        if (LuaManager.CurrentEnv is { IsDisposed: false } env)
        {
            env.CountAllocations = true;
        }
    }

    protected override void OnDisable()
    {
        ImmediateGui.Of(World).Unregister(this);
        if (LuaManager.CurrentEnv is { IsDisposed: false } env)
        {
            env.CountAllocations = false;
        }
    }

    protected override void OnUpdate()
    {
        var now = Sample();
        if (hasLast)
        {
            LastFrame = now - last;
            var time = World.Time.RealtimeSinceStartup;
            if (time >= nextRefresh)
            {
                nextRefresh = time + refreshPeriod;
                // Lua's memory is a level, not a per-frame count: read with the text, not every frame.
                LuaMemory = LuaManager.CurrentEnv is { IsDisposed: false } env ? env.MemoryInUse : 0;
                UpdateLabels();
            }
        }
        last = now;
        hasLast = true;
    }

    public void OnGUI()
    {
        if (drawWindow)
        {
            windowRect = ImmediateGui.Of(World).Window(1, windowRect, DrawContents, null);
        }
    }

    /// <summary>The running counters now.</summary>
    internal static ZVInteropSample Sample()
    {
        var env = LuaManager.CurrentEnv;
        if (env is { IsDisposed: false } && !env.CountAllocations)
        {
            // The Lua side was rebuilt while the overlay was shown.
            env.CountAllocations = true;
        }
        return env is { IsDisposed: false } e
            ? new ZVInteropSample(e.Counters.CallsIntoLua, e.Counters.CallsFromLua, GC.GetAllocatedBytesForCurrentThread(), e.AllocatedBytes)
            : new ZVInteropSample(0, 0, GC.GetAllocatedBytesForCurrentThread(), 0);
    }

    private void DrawContents(int id)
    {
        var gui = ImmediateGui.Of(World);
        for (var i = 0; i < labels.Length; i++)
        {
            gui.Label(new Rect(5, 20 * i, _width_, 20), labels[i]);
        }
    }

    private void UpdateLabels()
    {
        var c = CultureInfo.InvariantCulture;
        var f = LastFrame;
        labels[0] = string.Format(c, "C#>Lua calls:{0}", f.CallsIntoLua);
        labels[1] = string.Format(c, "Lua>C# calls:{0}", f.CallsFromLua);
        labels[2] = string.Format(c, "C# alloc:{0}B", f.DotNetBytes);
        labels[3] = string.Format(c, "Lua alloc:{0}B", f.LuaBytes);
        labels[4] = string.Format(c, "Lua memory:{0}K", LuaMemory / 1024);
    }
}

/// <summary>Running counters of the crossings between .NET and Lua and of the bytes allocated; the difference of two is one frame's traffic.</summary>
public readonly record struct ZVInteropSample(long CallsIntoLua, long CallsFromLua, long DotNetBytes, long LuaBytes)
{
    public static ZVInteropSample operator -(ZVInteropSample a, ZVInteropSample b) =>
        new(a.CallsIntoLua - b.CallsIntoLua, a.CallsFromLua - b.CallsFromLua, a.DotNetBytes - b.DotNetBytes, a.LuaBytes - b.LuaBytes);
}
