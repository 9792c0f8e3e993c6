using Zorva.Engine.Render;

namespace Zorva;

/// <summary>One shared material per shader name, made on first use.</summary>
public static class ZVMaterial
{
    private static readonly Dictionary<string, Material> _instance = new(StringComparer.Ordinal);

    /// <summary>The material for the shader of that name; none, and nothing kept, when the shader is not loaded.</summary>
    public static Material? GetMaterial(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        if (_instance.TryGetValue(path, out var material) && !material.IsDestroyed)
        {
            return material;
        }
        if (Shader.Find(path) is not { } shader)
        {
            _instance.Remove(path);
            return null;
        }
        material = new Material(shader);
        _instance[path] = material;
        return material;
    }
}
