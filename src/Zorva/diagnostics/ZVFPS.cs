using Zorva.Engine;
using Zorva.Engine.Imgui;

namespace Zorva;

/// <summary>
/// A small draggable window with the frame rate and three memory figures, refreshed twice a
/// second on real time (a paused game clock does not stop it).
/// </summary>
public sealed class ZVFPS : Behaviour, IGuiHandler
{
    public const int _width_ = 140;
    public const int _height_ = 82;
    public const float fpsMeasurePeriod = 0.5f;
    public const string display1 = "FPS:{0}";
    public const string display2 = "TotalMemory:{0}M";
    public const string display3 = "TotalAllocated:{0}M";
    public const string display4 = "UnusedReserved:{0}M";

    public Rect windowRect;
    public Rect dragWindowRect = new(0, 0, _width_, _height_);

    public int m_FpsAccumulator;
    public float m_FpsNextPeriod;
    public int m_CurrentFps;
    public long m_TotalReserved;
    public long m_TotalAllocated;
    public long m_UnusedReserved;

    private readonly string[] labels = new string[4];

    /// <summary>Shows or hides the window on the platform manager's object; it reads as hidden at once, though it goes at the frame's end.</summary>
    public static void SetVisible(bool visible)
    {
        var manager = PlatformManager.Instance;
        var shown = Shown(manager);
        if (visible && shown is null)
        {
            manager.SceneObject.AddComponent<ZVFPS>();
        }
        else if (!visible && shown is not null)
        {
            // Disabled first, so it stops drawing now and a show in the same frame adds a new one.
            shown.Enabled = false;
            manager.World.Destroy(shown);
        }
    }

    public static bool IsVisible() => PlatformManager.Existing is { } manager && Shown(manager) is not null;

    private static ZVFPS? Shown(PlatformManager manager) =>
        manager.SceneObject.GetComponents<ZVFPS>().FirstOrDefault(static c => c.Enabled && !c.IsDestroyed);

    protected override void OnCreate() => windowRect = new Rect(World.Screen.Width - _width_, 30, _width_, _height_);

    protected override void OnEnable() => ImmediateGui.Of(World).Register(this);

    protected override void OnDisable() => ImmediateGui.Of(World).Unregister(this);

    protected override void OnStart()
    {
        m_FpsNextPeriod = World.Time.RealtimeSinceStartup + fpsMeasurePeriod;
        m_CurrentFps = 0;
        UpdateLabels();
    }

    protected override void OnUpdate()
    {
        m_FpsAccumulator++;
        if (World.Time.RealtimeSinceStartup <= m_FpsNextPeriod)
        {
            return;
        }
        m_CurrentFps = (int)(m_FpsAccumulator / fpsMeasurePeriod);
        m_FpsAccumulator = 0;
        m_FpsNextPeriod += fpsMeasurePeriod;
        var memory = GC.GetGCMemoryInfo();
        var allocated = GC.GetTotalMemory(false);
        var reserved = Math.Max(memory.TotalCommittedBytes, allocated);
        m_TotalReserved = reserved / 1000000;
        m_TotalAllocated = allocated / 1000000;
        m_UnusedReserved = (reserved - allocated) / 1000000;
        UpdateLabels();
    }

    /// <summary>The four lines the window shows.</summary>
    public IReadOnlyList<string> Lines => labels;

    public void OnGUI() => windowRect = ImmediateGui.Of(World).Window(0, windowRect, DrawContents, null);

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
        var c = System.Globalization.CultureInfo.InvariantCulture;
        labels[0] = string.Format(c, display1, m_CurrentFps);
        labels[1] = string.Format(c, display2, m_TotalReserved);
        labels[2] = string.Format(c, display3, m_TotalAllocated);
        labels[3] = string.Format(c, display4, m_UnusedReserved);
    }
}
