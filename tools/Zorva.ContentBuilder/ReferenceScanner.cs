using System.Text.Json;

namespace Zorva.ContentBuilder;

/// <summary>
/// Finds the references in a template, scene or data asset: at any depth, an object whose
/// "asset" member is a string (with an optional "sub"), and an object whose "template" member
/// is a string (a nested template).
/// </summary>
public static class ReferenceScanner
{
    public static IReadOnlyList<ContentReference> Scan(JsonElement root)
    {
        var found = new List<ContentReference>();
        Walk(root, found);
        return found;
    }

    private static void Walk(JsonElement e, List<ContentReference> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String)
                {
                    var sub = e.TryGetProperty("sub", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                    found.Add(new ContentReference(asset.GetString()!, sub, false));
                }
                if (e.TryGetProperty("template", out var template) && template.ValueKind == JsonValueKind.String)
                {
                    found.Add(new ContentReference(template.GetString()!, null, true));
                }
                foreach (var p in e.EnumerateObject())
                {
                    Walk(p.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    Walk(item, found);
                }
                break;
        }
    }
}
