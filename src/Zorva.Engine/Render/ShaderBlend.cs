namespace Zorva.Engine.Render;

/// <summary>How a shader's output meets what is already drawn.</summary>
public enum ShaderBlend
{
    /// <summary>Over what is there, by the output's alpha.</summary>
    Alpha,

    /// <summary>Added to what is there (glows, particles).</summary>
    Additive,
}
