using System.Runtime.InteropServices;

namespace Zorva.Engine.Raylib;

/// <summary>One vertex as the GPU reads it from the quad batch: position, texture coordinate, colour (RGBA bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct BatchVertex
{
    public float X;
    public float Y;
    public float Z;
    public float U;
    public float V;
    public uint Rgba;

    public const int Size = 24;
    public const int UVOffset = 12;
    public const int ColorOffset = 20;

    public BatchVertex(float x, float y, float u, float v, uint rgba)
    {
        X = x;
        Y = y;
        Z = 0f;
        U = u;
        V = v;
        Rgba = rgba;
    }
}
