using System.Numerics;
using Zorva.Engine.Render;

namespace Zorva.Engine.Tests.Render;

/// <summary>Which meshes a back end may send as quads.</summary>
public class DrawMeshShapeTests
{
    private static DrawMesh Mesh(int vertices, int[] indices) => new(new Vector2[vertices], new Vector2[vertices], indices);

    [Theory]
    [InlineData(4, new[] { 0, 1, 2, 2, 3, 0 }, true)]
    [InlineData(8, new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, true)]
    [InlineData(8, new[] { 0, 1, 2, 2, 3, 0 }, true)] // spare vertices after the quads
    [InlineData(0, new int[0], true)]
    [InlineData(4, new[] { 0, 1, 2, 0, 2, 3 }, false)] // the other diagonal order
    [InlineData(3, new[] { 0, 1, 2 }, false)] // one triangle
    [InlineData(8, new[] { 4, 5, 6, 6, 7, 4, 0, 1, 2, 2, 3, 0 }, false)] // quads out of order
    [InlineData(5, new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4 }, false)] // a fan
    public void A_mesh_is_a_quad_list_only_when_every_quad_is_in_order(int vertices, int[] indices, bool quads) =>
        Assert.Equal(quads, Mesh(vertices, indices).IsQuadList);

    [Fact]
    public void Refilled_indices_are_looked_at_again()
    {
        var mesh = Mesh(4, [0, 1, 2, 2, 3, 0]);
        Assert.True(mesh.IsQuadList);

        mesh.Indices[3] = 0;
        mesh.RefreshShape();

        Assert.False(mesh.IsQuadList);
    }
}
