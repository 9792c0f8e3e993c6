namespace Zorva.Engine.Render;

/// <summary>How a shader's output meets what is already drawn.</summary>
public enum ShaderBlend
{
    /// <summary>Over what is there, by the output's alpha.</summary>
    Alpha,

    /// <summary>Added to what is there (glows, particles).</summary>
    Additive,

    /// <summary>
    /// Replaces what is there: in the 3D pass such items draw first, nearest first, writing
    /// depth; on the flat (2D) path it draws as <see cref="Alpha"/>.
    /// </summary>
    Opaque,
}
