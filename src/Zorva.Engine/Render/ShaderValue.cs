using System.Numerics;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Render;

/// <summary>
/// One value a 3D item's program receives, as resolved when the item was added: a property
/// (from the material, else the global values, else the shader's default), a texture (null
/// draws white), or a keyword (1 on, 0 off).
/// </summary>
public readonly record struct ShaderValue(string Name, ShaderPropertyType Type, Vector4 Value, Texture? Texture, bool IsKeyword = false)
{
    public float Float => Value.X;

    public bool IsOn => Value.X != 0f;

    public Color Color => new(Value.X, Value.Y, Value.Z, Value.W);
}
