using Zorva.Engine.Render;

namespace Zorva;

/// <summary>The one material that draws UI images in grey.</summary>
public static class ZVGrayMaterial
{
    public const string ShaderName = "UI/DefaultGray";

    private static Material? grayMat;

    /// <summary>The shared grey material; none while its shader is not loaded.</summary>
    public static Material? GetGrayMat()
    {
        if (grayMat is { IsDestroyed: false })
        {
            return grayMat;
        }
        grayMat = Shader.Find(ShaderName) is { } shader ? new Material(shader) : null;
        return grayMat;
    }
}
