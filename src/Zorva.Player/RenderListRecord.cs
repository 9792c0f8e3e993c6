using System.Globalization;
using System.Text;
using Zorva.Engine;
using Zorva.Engine.Render;

namespace Zorva.Player;

/// <summary>
/// A frame's render list written out as text, one line per item back to front: what a headless
/// tour keeps of each screen instead of a picture. Each line gives the item's kind, sorting
/// order, the path of the object that drew it, its texture, its bounds in screen pixels (x, y,
/// width, height, y up) and its colour; a text's line ends with its content.
/// </summary>
public static class RenderListRecord
{
    public static string Describe(RenderList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var text = new StringBuilder();
        foreach (var item in list.Items)
        {
            var bounds = item.Kind == DrawItemKind.Quad ? item.Quad.Bounds : MeshBounds(item.Mesh);
            text.Append(CultureInfo.InvariantCulture, $"{item.Kind} {item.SortingOrder} {PathOf(item.Source)} ");
            text.Append(item.Texture?.Name is { Length: > 0 } name ? name.Replace(' ', '_') : "-");
            text.Append(CultureInfo.InvariantCulture, $" {bounds.X:F0},{bounds.Y:F0},{bounds.Width:F0},{bounds.Height:F0}");
            text.Append(CultureInfo.InvariantCulture, $" {Channel(item.Color.R):x2}{Channel(item.Color.G):x2}{Channel(item.Color.B):x2}{Channel(item.Color.A):x2}");
            if (item.Source?.GetComponent<Zorva.Engine.UI.Text>() is { Content.Length: > 0 } label)
            {
                text.Append(" \"").Append(label.Content.Replace("\n", "\\n", StringComparison.Ordinal)).Append('"');
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The names from the root down to the object, slash-separated; "-" for items no object drew.</summary>
    public static string PathOf(SceneObject? obj)
    {
        if (obj is null)
        {
            return "-";
        }
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name.Replace(' ', '_'));
        }
        names.Reverse();
        return string.Join('/', names);
    }

    private static Rect MeshBounds(DrawMesh? mesh)
    {
        if (mesh is null || mesh.Positions.Length == 0)
        {
            return default;
        }
        var min = mesh.Positions[0];
        var max = min;
        foreach (var p in mesh.Positions)
        {
            min = System.Numerics.Vector2.Min(min, p);
            max = System.Numerics.Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    private static int Channel(float value) => (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
