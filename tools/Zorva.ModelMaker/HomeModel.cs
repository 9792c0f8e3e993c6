/*
 * Builds the static scene and returns it as GLB bytes. Build makes the materials first, then gives
 * each prop a root node and a mesh with one part per material. Vertices are white, so the
 * materials supply the colour, and the props stand on y = 0, the top of the floor box.
 */
using System.Numerics;

namespace Zorva.ModelMaker;

/// <summary>
/// A static low-poly home prop set: a grass floor (a small generated checker texture), a house
/// block with a roof and a door, and a tree, each its own node.
/// </summary>
public static class HomeModel
{
    public static byte[] Build()
    {
        var glb = new GlbBuilder("Home");
        // Pixels whose x + y is even get the lighter green: (0, 0) is light, (1, 0) dark.
        var grass = PngWriter.Write(8, 8, (x, y) => ((x + y) % 2 == 0 ? ((byte)96, (byte)168, (byte)72, (byte)255) : ((byte)84, (byte)150, (byte)64, (byte)255)));
        var floorMaterial = glb.AddMaterial("Grass", Vector4.One, grass);
        var wall = glb.AddMaterial("Wall", new Vector4(0.93f, 0.87f, 0.74f, 1f));
        var roof = glb.AddMaterial("Roof", new Vector4(0.72f, 0.25f, 0.20f, 1f));
        var wood = glb.AddMaterial("Wood", new Vector4(0.45f, 0.30f, 0.16f, 1f));
        var leaves = glb.AddMaterial("Leaves", new Vector4(0.22f, 0.55f, 0.25f, 1f));

        var floor = glb.AddNode("Floor", null, Vector3.Zero);
        floor.Mesh = glb.AddMesh("Floor", (new MeshPart().Box(new Vector3(0, -0.05f, 0), new Vector3(12, 0.1f, 12), Vector4.One, uvScale: 6), floorMaterial));

        var house = glb.AddNode("House", null, new Vector3(-2.5f, 0, -2.5f));
        // The walls reach from y = 0 to 2, where the roof starts. The door's centre at z = 1.26
        // puts its front at 1.28, just proud of the wall at 1.25.
        house.Mesh = glb.AddMesh("House",
            (new MeshPart().Box(new Vector3(0, 1f, 0), new Vector3(3, 2, 2.5f), Vector4.One), wall),
            (new MeshPart().Pyramid(new Vector3(0, 2f, 0), 3.4f, 1.3f, Vector4.One), roof),
            (new MeshPart().Box(new Vector3(0, 0.6f, 1.26f), new Vector3(0.6f, 1.2f, 0.04f), Vector4.One), wood));

        var tree = glb.AddNode("Tree", null, new Vector3(2.8f, 0, -1.5f));
        // The crown starts at 1.0, below the trunk's top at 1.2, so no gap shows.
        tree.Mesh = glb.AddMesh("Tree",
            (new MeshPart().Box(new Vector3(0, 0.6f, 0), new Vector3(0.3f, 1.2f, 0.3f), Vector4.One), wood),
            (new MeshPart().Pyramid(new Vector3(0, 1.0f, 0), 1.6f, 1.4f, Vector4.One).Pyramid(new Vector3(0, 1.7f, 0), 1.2f, 1.1f, Vector4.One), leaves));
        return glb.ToGlb();
    }
}
