namespace Zorva.Engine;

/// <summary>The project's named render layers. Layer numbers go from 0 to 31.</summary>
public static class RenderLayers
{
    public const int Count = 32;

    public const int Default = 0;

    public const int UI = 5;

    public const int OutUI = 8;

    private static readonly string[] Names = CreateNames();

    /// <summary>The number of the layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        for (var i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// A culling mask of the named layers (see <see cref="Render.Camera.CullingMask"/>); a name
    /// that is no layer adds nothing.
    /// </summary>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>The name of a layer number; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < Count ? Names[layer] : string.Empty;

    private static string[] CreateNames()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[UI] = "UI";
        names[OutUI] = "OutUI";
        return names;
    }
}
