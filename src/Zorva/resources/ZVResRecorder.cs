namespace Zorva;

/// <summary>
/// Collects the names of resources used during a run (the audio player records the sounds it
/// preloads), for building the list of bundles a first download must bring.
/// </summary>
public sealed class ZVResRecorder : Singleton<ZVResRecorder>
{
    private static readonly string[] AlwaysPatterns = ["lua_*", "protobuf_*", "zvassets_shaders*"];

    private readonly OrderedDictionary<string, string> recordDic = new(StringComparer.Ordinal);
    private readonly List<string> always = [];

    /// <summary>Forgets the records and resets the patterns every list contains.</summary>
    public override void Init()
    {
        recordDic.Clear();
        always.Clear();
        always.AddRange(AlwaysPatterns);
    }

    /// <summary>Adds a name once; later records of the same name keep its first place.</summary>
    public void Record(string res)
    {
        if (!string.IsNullOrEmpty(res))
        {
            recordDic.TryAdd(res, res);
        }
    }

    /// <summary>A new list: the patterns every list contains, then the recorded names in record order.</summary>
    public List<string> GetResList()
    {
        var list = new List<string>(always.Count + recordDic.Count);
        list.AddRange(always);
        list.AddRange(recordDic.Keys);
        return list;
    }

    public override void Dispose()
    {
    }
}
