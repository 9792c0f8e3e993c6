using System.Numerics;

namespace Zorva.Engine.Render;

/// <summary>A named value a shader reads, with the value a new material starts with (a texture property starts with none).</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default);
