/*
 * Offers overload sets and collection parameters whose results spell out which conversion took
 * place. Widths prefixes the received value with its parameter type, and its smaller sets leave
 * out some types to force a choice among the rest. Collections flattens what it was given into
 * text, sorting dictionary entries by key so that the expected string does not depend on
 * enumeration order.
 */
namespace Zorva.Lua.Tests.Fixtures;

/// <summary>One overload per numeric type, each telling which one ran and with what value.</summary>
public sealed class Widths
{
    public string Take(byte v) => "byte:" + v;

    public string Take(sbyte v) => "sbyte:" + v;

    public string Take(short v) => "short:" + v;

    public string Take(ushort v) => "ushort:" + v;

    public string Take(int v) => "int:" + v;

    public string Take(uint v) => "uint:" + v;

    public string Take(long v) => "long:" + v;

    public string Take(ulong v) => "ulong:" + v;

    /// <summary>
    /// Invariant formatting keeps the decimal point, so 1.5 reads "float:1.5" under any machine
    /// culture.
    /// </summary>
    public string Take(float v) => "float:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Take(double v) => "double:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Take(decimal v) => "decimal:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Take(char v) => "char:" + v;

    public string Take(string v) => "string:" + v;

    /// <summary>
    /// No overload here takes a type wider than 16 bits, so values beyond 65535 fit none of them.
    /// </summary>
    public string Narrow(byte v) => "byte:" + v;

    public string Narrow(short v) => "short:" + v;

    public string Narrow(ushort v) => "ushort:" + v;

    public string Wide(float v) => "float:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Wide(long v) => "long:" + v;

    public string Whole(int v) => "int:" + v;

    public string Whole(double v) => "double:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows the runtime type of the boxed value: a long gives "Int64" and null gives "null".
    /// </summary>
    public static string KindOf(object? o) => o?.GetType().Name ?? "null";

    public static string OnlyShort(short v) => "short:" + v;

    public static string Nullable(short? v) => v is null ? "none" : "short:" + v;

    public static string Named(Type? t) => t?.FullName ?? "null";

    /// <summary>
    /// Differs from the next overload only in the first parameter, so that argument alone decides
    /// between them.
    /// </summary>
    public static string Pair(Type a, string b) => a.Name + "/" + b;

    public static string Pair(string a, string b) => "strings " + a + "/" + b;
}

/// <summary>Collections of each interface shape, and a few nested ones.</summary>
public static class Collections
{
    public static string Enumerable(IEnumerable<int> v) => string.Join(",", v);

    public static string List(List<int> v) => string.Join(",", v);

    public static string IList(IList<int> v) => string.Join(",", v);

    public static string ReadOnlyList(IReadOnlyList<string> v) => string.Join(",", v);

    public static string Collection(ICollection<double> v) => string.Join(",", v);

    public static string ReadOnlyCollection(IReadOnlyCollection<long> v) => string.Join(",", v);

    public static string Dictionary(Dictionary<string, int> v) => Describe(v);

    public static string IDictionary(IDictionary<string, int> v) => Describe(v);

    public static string ReadOnlyDictionary(IReadOnlyDictionary<int, string> v) => string.Join(",", v.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));

    /// <summary>
    /// Bars separate the inner lists, so {{1, 2}, {3}} becomes "1,2|3".
    /// </summary>
    public static string Nested(List<List<int>> v) => string.Join("|", v.Select(x => string.Join(",", x)));

    public static string NestedMap(Dictionary<string, string[]> v) => string.Join(";", v.OrderBy(p => p.Key).Select(p => p.Key + "=" + string.Join(",", p.Value)));

    /// <summary>
    /// Tells a null collection ("none") from null elements ("nil"); an empty collection gives an
    /// empty string.
    /// </summary>
    public static string Nullable(IEnumerable<string?>? v) => v is null ? "none" : string.Join(",", v.Select(x => x ?? "nil"));

    /// <summary>
    /// Null elements count towards the length.
    /// </summary>
    public static int Array(string?[] v) => v.Length;

    /// <summary>
    /// Counts up from 1, so 3 gives 1, 2, 3 and 0 gives an empty list; a negative n throws.
    /// </summary>
    public static List<int> Make(int n) => [.. System.Linq.Enumerable.Range(1, n)];

    /// <summary>
    /// Ordinal order puts "B" before "a" regardless of culture.
    /// </summary>
    private static string Describe(IEnumerable<KeyValuePair<string, int>> v) => string.Join(",", v.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
}
