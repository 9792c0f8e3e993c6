namespace Zorva.Engine.Render;

public enum DrawItemKind
{
    /// <summary>Four corners with a rectangle of texture coordinates.</summary>
    Quad,

    /// <summary>Triangles of a <see cref="DrawMesh"/>.</summary>
    Mesh,
}
