namespace Zorva;

/// <summary>
/// Releases loaded bundles and assets late. Each late update counts every bundle record down by
/// the frame's scaled time and closes the bundles that ran out (their loaded objects stay); every
/// 100th frame it lets go of the reference records whose count is 1 or less.
/// </summary>
public sealed class AutoReleasePool : MonoSingleton<AutoReleasePool>
{
    /// <summary>The reference sweep runs on frames whose number is a multiple of this.</summary>
    public const int SweepInterval = 100;

    private readonly List<RefObject> objs = [];
    private readonly Dictionary<string, TimeObject> objDic = new(StringComparer.Ordinal);
    private readonly List<string> todelete = [];
    private readonly List<RefObject> todelete2 = [];

    internal IReadOnlyList<RefObject> Objects => objs;

    internal int TimeObjectCount => objDic.Count;

    public void AddToAutoRelease(RefObject refObject)
    {
        ArgumentNullException.ThrowIfNull(refObject);
        objs.Add(refObject);
        Hold(refObject, true);
    }

    /// <summary>Registers the record under the bundle name; a name already in use keeps its record.</summary>
    public void AddToAutoRelease(TimeObject timeObject, string key)
    {
        ArgumentNullException.ThrowIfNull(timeObject);
        if (!objDic.TryAdd(key ?? string.Empty, timeObject))
        {
            Logger.LogError("AutoReleaseDicPool Has This Key " + key);
        }
    }

    public TimeObject? GetTimeObject(string abName) =>
        abName is not null && objDic.TryGetValue(abName, out var record) ? record : null;

    /// <summary>Forgets both collections without closing any bundle (the restart closes them separately).</summary>
    public override void Restart()
    {
        foreach (var record in objs)
        {
            Hold(record, false);
        }
        objs.Clear();
        objDic.Clear();
    }

    protected override void OnLateUpdate() => ReleasePass(World.Time.DeltaTime, World.Time.FrameCount);

    internal void ReleasePass(float deltaTime, int frameCount)
    {
        if (objDic.Count > 0)
        {
            foreach (var (name, record) in objDic)
            {
                record.DecreaseSurvivalCount(deltaTime);
                if (record.ReaminTime <= 0f)
                {
                    todelete.Add(name);
                }
            }
            foreach (var name in todelete)
            {
                objDic[name].Destory();
                objDic.Remove(name);
            }
            todelete.Clear();
        }

        if (objs.Count > 0 && frameCount % SweepInterval == 0)
        {
            foreach (var record in objs)
            {
                if (record.RefCount <= 1)
                {
                    todelete2.Add(record);
                }
            }
            if (todelete2.Count > 0)
            {
                objs.RemoveAll(static r => r.RefCount <= 1);
                foreach (var record in todelete2)
                {
                    Hold(record, false);
                }
                todelete2.Clear();
            }
        }
    }

    /// <summary>While the pool holds a record, the engine must not unload its asset as unused.</summary>
    private static void Hold(RefObject record, bool hold)
    {
        if (record.obj is Engine.Assets.Asset asset)
        {
            if (hold)
            {
                asset.Hold();
            }
            else
            {
                asset.Release();
            }
        }
    }
}
