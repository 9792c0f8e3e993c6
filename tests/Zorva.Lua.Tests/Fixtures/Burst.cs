namespace Zorva.Lua.Tests.Fixtures;

/// <summary>Members that push many values, call back with many arguments, or read tables with
/// awkward keys: the calls that must fail cleanly when the Lua stack is nearly full.</summary>
public sealed class Burst
{
    public int Many(
        out int a1, out int a2, out int a3, out int a4, out int a5, out int a6, out int a7, out int a8,
        out int a9, out int a10, out int a11, out int a12, out int a13, out int a14, out int a15, out int a16,
        out int a17, out int a18, out int a19, out int a20, out int a21, out int a22, out int a23, out int a24)
    {
        a1 = 1; a2 = 2; a3 = 3; a4 = 4; a5 = 5; a6 = 6; a7 = 7; a8 = 8;
        a9 = 9; a10 = 10; a11 = 11; a12 = 12; a13 = 13; a14 = 14; a15 = 15; a16 = 16;
        a17 = 17; a18 = 18; a19 = 19; a20 = 20; a21 = 21; a22 = 22; a23 = 23; a24 = 24;
        return 0;
    }

    /// <summary>Calls <paramref name="f"/> with <paramref name="n"/> arguments of several kinds and
    /// returns how many it saw, or the failure.</summary>
    public string Spread(LuaFunction f, int n)
    {
        var args = new object?[n];
        for (var i = 0; i < n; i++)
        {
            args[i] = (i % 4) switch
            {
                0 => i,
                1 => "arg" + i,
                2 => new Crate { Label = "c" + i },
                _ => double.NaN,
            };
        }

        var r = f.CallMany(args, out var results);
        return r.Success ? "saw " + results.FirstOrDefault() : "failed: " + r.Message;
    }

    /// <summary>Reads and writes a table handle with NaN values and a few keys.</summary>
    public string Touch(LuaTable t, string? key)
    {
        var set = t.TrySet(key!, double.NaN);
        t.RawSet(7, double.NaN);
        var got = t.TryGet(key!, out double v);
        var pairs = t.RawPairs();
        foreach (var (k, value) in pairs)
        {
            (k as IDisposable)?.Dispose();
            (value as IDisposable)?.Dispose();
        }

        return set.Success && got.Success ? (double.IsNaN(v) ? "nan " : v + " ") + pairs.Count : "failed: " + (set.Message ?? got.Message);
    }

    public Crate Fresh(string label) => new() { Label = label };

    public static int CountDoubles(Dictionary<double, string> d) => d.Count;

    public static int CountLongs(IReadOnlyDictionary<long, object> d) => d.Count;

    public static int CountStrings(IDictionary<string, double> d) => d.Count;

    public static int CountNested(List<List<double>> v) => v.Sum(x => x.Count);

    public static int CountObjects(IEnumerable<object?> v) => v.Count();
}
