using Zorva.Engine;

namespace Zorva;

/// <summary>
/// A loaded asset with a reference count that starts at 1. Scripts depend on the directions as
/// they are: <see cref="IncreaseRefCount"/> lowers the count and <see cref="DecreaseRefCount"/>
/// raises it. The release pool keeps records whose count is above 1.
/// </summary>
public class RefObject : IRef
{
    private readonly EngineObject? _obj;
    private int _refCount = 1;

    public RefObject(EngineObject? obj)
    {
        _obj = obj;
    }

    public EngineObject? obj => _obj;

    public int RefCount => _refCount;

    /// <summary>A record with count 1, held by the release pool.</summary>
    public static RefObject Create(EngineObject? obj)
    {
        var record = new RefObject(obj);
        AutoReleasePool.Instance.AddToAutoRelease(record);
        return record;
    }

    /// <summary>Raises the count by one.</summary>
    public void DecreaseRefCount() => _refCount++;

    /// <summary>Lowers the count by one; reaching 0 or less is reported on the console and allowed.</summary>
    public void IncreaseRefCount()
    {
        _refCount--;
        if (_refCount <= 0)
        {
            Logger.WriteConsole(LogSeverity.Error, "_refCount =" + _refCount);
        }
    }
}
