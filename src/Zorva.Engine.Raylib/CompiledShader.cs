using RaylibShader = Raylib_cs.Shader;

namespace Zorva.Engine.Raylib;

/// <summary>A shader's program on the GPU with the uniform locations of its properties and keywords (-1 where the program has none).</summary>
internal sealed class CompiledShader(RaylibShader program, bool valid, int[] propertyLocations, int[] keywordLocations)
{
    public RaylibShader Program { get; } = program;

    /// <summary>False when compiling failed; the item then draws with the default program.</summary>
    public bool IsValid { get; } = valid;

    public int[] PropertyLocations { get; } = propertyLocations;

    public int[] KeywordLocations { get; } = keywordLocations;
}
