using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Zorva.Engine.Tests.Assets;
using Zorva.ModelMaker;

namespace Zorva.ContentBuilder.Tests;

/// <summary>Small binary glTF files for the import tests, and edits of their JSON chunk.</summary>
internal static class GlbFiles
{
    /// <summary>
    /// One triangle node "Tri" at (1, 2, 3) with colours, texture coordinates and a 2 × 2 red PNG
    /// on its material "Paint" (base colour 0.5, 0.25, 1, 1), and the clip "Blink" (1 s, played
    /// once): a stepped translation and a linear scale, events "Hit" (2.5) at 0.5 and "Done" (int 3) at 1.
    /// </summary>
    public static byte[] Tiny()
    {
        var glb = new GlbBuilder();
        var part = new MeshPart();
        part.Positions.AddRange([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)]);
        part.Normals.AddRange([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        part.UV.AddRange([new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0)]);
        part.Colors.AddRange([new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 1)]);
        part.Indices.AddRange([0, 1, 2]);
        var material = glb.AddMaterial("Paint", new Vector4(0.5f, 0.25f, 1f, 1f), TestImages.Png(2, 2, (_, _) => (255, 0, 0, 255)));
        var node = glb.AddNode("Tri", null, new Vector3(1, 2, 3));
        node.Mesh = glb.AddMesh("Tri", (part, material));
        var blink = glb.Model.CreateAnimation("Blink");
        blink.CreateTranslationChannel(node, new Dictionary<float, Vector3> { [0f] = new(1, 2, 3), [1f] = new(1, 5, 3) }, linear: false);
        blink.CreateScaleChannel(node, new Dictionary<float, Vector3> { [0f] = Vector3.One, [1f] = new(3, 3, 3) }, linear: true);
        blink.Extras = new JsonObject
        {
            ["wrap"] = "Once",
            ["events"] = new JsonArray(
                new JsonObject { ["time"] = 0.5, ["name"] = "Hit", ["param"] = 2.5 },
                new JsonObject { ["time"] = 1.0, ["function"] = "Done", ["int"] = 3 }),
        };
        return glb.ToGlb();
    }

    /// <summary>The file with its JSON chunk changed by <paramref name="edit"/>, lengths and padding made right again.</summary>
    public static byte[] EditJson(byte[] glb, Action<JsonObject> edit)
    {
        var (json, rest) = Split(glb);
        var root = JsonNode.Parse(json)!.AsObject();
        edit(root);
        return Join(Encoding.UTF8.GetBytes(root.ToJsonString()), rest);
    }

    /// <summary>The file with its JSON chunk replaced by these bytes.</summary>
    public static byte[] ReplaceJson(byte[] glb, string json) => Join(Encoding.UTF8.GetBytes(json), Split(glb).Tail);

    private static (byte[] Json, byte[] Tail) Split(byte[] glb)
    {
        var length = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        return (glb.AsSpan(20, length).ToArray(), glb.AsSpan(20 + length).ToArray());
    }

    private static byte[] Join(byte[] json, byte[] rest)
    {
        var padded = (json.Length + 3) & ~3;
        var result = new byte[12 + 8 + padded + rest.Length];
        "glTF"u8.CopyTo(result);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(4), 2);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(8), result.Length);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(12), padded);
        "JSON"u8.CopyTo(result.AsSpan(16));
        json.CopyTo(result, 20);
        result.AsSpan(20 + json.Length, padded - json.Length).Fill((byte)' ');
        rest.CopyTo(result, 20 + padded);
        return result;
    }
}
