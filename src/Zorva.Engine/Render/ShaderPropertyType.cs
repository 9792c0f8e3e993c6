/*
 * Tells whether a property's value is numbers or a texture.
 */
namespace Zorva.Engine.Render;

public enum ShaderPropertyType
{
    Float,
    Int,
    Vector,
    Color,
    Texture,
}
