using Zorva.Engine.Assets;

namespace Zorva.Engine.Render;

/// <summary>
/// One thing to draw this frame: a textured quad or a mesh (no texture means plain colour),
/// its tint, the material or shader it asks for, an optional clip rectangle in screen pixels,
/// its sorting order and its place in the hierarchy walk (which breaks ties between equal orders).
/// </summary>
public readonly record struct DrawItem(
    DrawItemKind Kind,
    Texture? Texture,
    DrawQuad Quad,
    DrawMesh? Mesh,
    Color Color,
    string? Material,
    Rect? Clip,
    int SortingOrder,
    int HierarchyOrder)
{
    /// <summary>The object that added the item, for tests and diagnostics; null for items added by frame steps.</summary>
    public SceneObject? Source { get; init; }

    /// <summary>The material to draw with, when the item has one (its shader's name is also in <see cref="Material"/>).</summary>
    public Zorva.Engine.Render.Material? MaterialObject { get; init; }
}
