using System.Runtime.InteropServices;
using Raylib_cs;
using Zorva.Engine.Render;
using RL = Raylib_cs.Raylib;
using EngineShader = Zorva.Engine.Render.Shader;
using Material = Zorva.Engine.Render.Material;

namespace Zorva.Engine.Raylib;

/// <summary>
/// Compiles shaders on first use (a stage a shader leaves out is the default one) and hands a
/// material's values to its program: every declared property from the material (or the global
/// values, or the shader's default), each keyword as an int uniform of its name. Texture
/// properties other than the main texture take the next texture units. Window thread only.
/// </summary>
internal sealed class ShaderPrograms(TextureUploads textures) : IDisposable
{
    private readonly Dictionary<EngineShader, CompiledShader> compiled = new(ReferenceEqualityComparer.Instance);

    public CompiledShader Get(EngineShader shader)
    {
        if (compiled.TryGetValue(shader, out var known))
        {
            return known;
        }
        var program = Compile(shader);
        var valid = program.Id != 0 && program.Id != Rlgl.GetShaderIdDefault();
        if (!valid)
        {
            Logger.LogError("Shader {0} did not compile; its items draw with the default shader.", shader.Name);
        }
        var propertyLocations = new int[shader.Properties.Count];
        for (var i = 0; i < propertyLocations.Length; i++)
        {
            propertyLocations[i] = valid ? RL.GetShaderLocation(program, shader.Properties[i].Name) : -1;
        }
        var keywordLocations = new int[shader.Keywords.Count];
        for (var i = 0; i < keywordLocations.Length; i++)
        {
            keywordLocations[i] = valid ? RL.GetShaderLocation(program, shader.Keywords[i]) : -1;
        }
        var entry = new CompiledShader(program, valid, propertyLocations, keywordLocations);
        compiled.Add(shader, entry);
        return entry;
    }

    /// <summary>
    /// Sets the material's values on its program, and gives the quad batch the further textures
    /// to bind; the program must not have vertices waiting in the batch.
    /// </summary>
    public unsafe void Apply(CompiledShader program, Material material, QuadBatch batch)
    {
        var shader = material.Shader!;
        var unit = 1;
        for (var i = 0; i < shader.Properties.Count; i++)
        {
            var location = program.PropertyLocations[i];
            if (location < 0)
            {
                continue;
            }
            var property = shader.Properties[i];
            switch (property.Type)
            {
                case ShaderPropertyType.Float:
                    var f = material.GetFloat(property.Name);
                    RL.SetShaderValue(program.Program, location, &f, ShaderUniformDataType.Float);
                    break;
                case ShaderPropertyType.Int:
                    var n = material.GetInt(property.Name);
                    RL.SetShaderValue(program.Program, location, &n, ShaderUniformDataType.Int);
                    break;
                case ShaderPropertyType.Vector or ShaderPropertyType.Color:
                    var v = material.GetVector(property.Name);
                    RL.SetShaderValue(program.Program, location, &v, ShaderUniformDataType.Vec4);
                    break;
                case ShaderPropertyType.Texture when property.Name != Material.MainTextureProperty:
                    var texture = material.GetTexture(property.Name) ?? ShaderGlobals.GetTexture(property.Name);
                    if (unit < 8)
                    {
                        var id = textures.Bind(texture);
                        var slot = unit;
                        RL.SetShaderValue(program.Program, location, &slot, ShaderUniformDataType.Int);
                        batch.AddProgramTexture(unit, id);
                        unit++;
                    }
                    break;
            }
        }
        for (var i = 0; i < shader.Keywords.Count; i++)
        {
            var location = program.KeywordLocations[i];
            if (location >= 0)
            {
                var on = material.IsKeywordEnabled(shader.Keywords[i]) ? 1 : 0;
                RL.SetShaderValue(program.Program, location, &on, ShaderUniformDataType.Int);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in compiled.Values)
        {
            if (entry.IsValid)
            {
                RL.UnloadShader(entry.Program);
            }
        }
        compiled.Clear();
    }

    private static unsafe Raylib_cs.Shader Compile(EngineShader shader)
    {
        var vs = shader.VertexSource is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(shader.VertexSource);
        var fs = shader.FragmentSource is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(shader.FragmentSource);
        try
        {
            return RL.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
        }
        finally
        {
            Marshal.FreeCoTaskMem(vs);
            Marshal.FreeCoTaskMem(fs);
        }
    }
}
