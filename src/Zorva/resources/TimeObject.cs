using Zorva.Engine;
using Zorva.Engine.Assets;

namespace Zorva;

/// <summary>
/// An open bundle with a keep-alive countdown: every use sets it back to 600 seconds, and the
/// release pool closes the bundle when it runs out (assets already loaded from it stay valid).
/// Each resource bundle holds one asset, so one cached asset per record is enough.
/// </summary>
public class TimeObject : ITime
{
    /// <summary>Keep-alive time in seconds.</summary>
    public const int _CACHE_TIME_ = 600;

    private Bundle? _ab;
    private EngineObject? _asset;
    private float _time;

    public TimeObject(Bundle? ab, float seconds)
    {
        _ab = ab;
        _time = seconds;
    }

    public Bundle? ab => _ab;

    /// <summary>Remaining keep-alive time in seconds.</summary>
    public float ReaminTime => _time;

    /// <summary>A record with the full countdown, registered in the release pool under the bundle's name.</summary>
    public static TimeObject Create(Bundle? ab, string abName)
    {
        var record = new TimeObject(ab, _CACHE_TIME_);
        AutoReleasePool.Instance.AddToAutoRelease(record, abName);
        return record;
    }

    public void Restore() => _time = _CACHE_TIME_;

    /// <summary>Expires the record: its bundle is closed at the next release pass.</summary>
    public void Delete() => _time = 0;

    public void IncreaseSurvivalCount(float seconds) => _time += seconds;

    public void DecreaseSurvivalCount(float seconds) => _time -= seconds;

    /// <summary>The cached asset whatever is asked for; otherwise loads, caches and returns it.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (_asset is not null)
        {
            return _asset;
        }
        if (_ab is null || !_ab.IsOpen)
        {
            return null;
        }
        _asset = _ab.LoadAsset(name, type);
        return _asset;
    }

    public void DeleteAsset(bool isDestory)
    {
        if (_asset is not null && isDestory)
        {
            if (_asset is Asset asset)
            {
                asset.Destroy();
            }
            else if (ZVApplication.IsStarted)
            {
                ZVApplication.World.DestroyImmediate(_asset);
            }
        }
        _asset = null;
    }

    /// <summary>Closes the bundle, keeping every object loaded from it, and forgets it.</summary>
    public void Destory()
    {
        if (_ab is not null && _ab.IsOpen)
        {
            _ab.Close(false);
        }
        _asset = null;
        _ab = null;
    }
}
