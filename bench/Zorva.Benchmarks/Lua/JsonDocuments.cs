using System.Text;

namespace Zorva.Benchmarks.Lua;

/// <summary>The JSON text the JSON benchmarks share: records of the kind game data tables hold.</summary>
internal static class JsonDocuments
{
    /// <summary>An array of records, a little over 1 MB of text.</summary>
    public static string OneMegabyte()
    {
        var sb = new StringBuilder("[");
        for (var i = 0; sb.Length < 1_000_000; i++)
        {
            sb.Append(i == 0 ? string.Empty : ",")
              .Append("{\"id\":").Append(i)
              .Append(",\"name\":\"item ").Append(i).Append("\",\"price\":").Append(i * 0.25)
              .Append(",\"tags\":[\"a\",\"b\",\"c\"],\"active\":").Append(i % 2 == 0 ? "true" : "false")
              .Append(",\"owner\":{\"uid\":").Append(1_000_000 + i).Append(",\"nick\":\"p\\u00e9").Append(i).Append("\"}}");
        }

        sb.Append(']');
        return sb.ToString();
    }
}
