/*
 * Builds the hero as one skinned mesh and returns it as GLB bytes. Build places the bone nodes
 * first, then makes boxes in model space, each with the number of the bone it follows, and binds
 * the mesh while the bones stand in that rest pose. The two clips then key the same nodes, with
 * Keys, Pitch, Yaw and Roll turning times and degrees into channel data. The model faces +Z with
 * its left side at +X, which decides the sign of the angles.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Zorva.ModelMaker;

/// <summary>
/// The game's low-poly hero: boxes for hips, torso, head, arms, legs and feet, each following one
/// bone of a skeleton under "Root_node", coloured per vertex, with the clips "Idle" and "Walk"
/// (two "OnFootstep" events per stride, sent to "onAnimationEvent").
/// </summary>
public static class HeroModel
{
    /// <summary>
    /// Same names in the same order as the joints array in Build, which does not read this list, so
    /// a change to the skeleton has to be made in both.
    /// </summary>
    public static readonly string[] BoneNames =
    [
        "Root_node", "Hips", "Spine", "Chest", "Head",
        "UpperArm_L", "LowerArm_L", "UpperArm_R", "LowerArm_R",
        "UpperLeg_L", "LowerLeg_L", "UpperLeg_R", "LowerLeg_R",
    ];

    private static readonly Vector4 Skin = new(0.96f, 0.78f, 0.62f, 1f);
    private static readonly Vector4 Shirt = new(0.20f, 0.45f, 0.85f, 1f);
    private static readonly Vector4 Trousers = new(0.25f, 0.22f, 0.30f, 1f);
    private static readonly Vector4 Shoes = new(0.35f, 0.20f, 0.10f, 1f);
    private static readonly Vector4 Hair = new(0.30f, 0.18f, 0.08f, 1f);

    public static byte[] Build()
    {
        var glb = new GlbBuilder("Hero");
        var root = glb.AddNode("Root_node", null, Vector3.Zero);
        var hips = glb.AddNode("Hips", root, new Vector3(0, 0.9f, 0));
        var spine = glb.AddNode("Spine", hips, new Vector3(0, 0.1f, 0));
        var chest = glb.AddNode("Chest", spine, new Vector3(0, 0.25f, 0));
        var head = glb.AddNode("Head", chest, new Vector3(0, 0.25f, 0));
        // Offsets are from the parent, so heights add up: hips 0.9, spine 1.0, chest 1.25, and
        // this shoulder 1.25 + 0.18 = 1.43.
        var upperArmL = glb.AddNode("UpperArm_L", chest, new Vector3(0.26f, 0.18f, 0));
        var lowerArmL = glb.AddNode("LowerArm_L", upperArmL, new Vector3(0, -0.3f, 0));
        var upperArmR = glb.AddNode("UpperArm_R", chest, new Vector3(-0.26f, 0.18f, 0));
        var lowerArmR = glb.AddNode("LowerArm_R", upperArmR, new Vector3(0, -0.3f, 0));
        var upperLegL = glb.AddNode("UpperLeg_L", hips, new Vector3(0.11f, -0.05f, 0));
        var lowerLegL = glb.AddNode("LowerLeg_L", upperLegL, new Vector3(0, -0.42f, 0));
        var upperLegR = glb.AddNode("UpperLeg_R", hips, new Vector3(-0.11f, -0.05f, 0));
        var lowerLegR = glb.AddNode("LowerLeg_R", upperLegR, new Vector3(0, -0.42f, 0));
        // The order matters: the last argument of a Box below is an index into this array, such as
        // 4 for the head or 10 for the left lower leg, which also carries the shoe.
        Node[] joints = [root, hips, spine, chest, head, upperArmL, lowerArmL, upperArmR, lowerArmR, upperLegL, lowerLegL, upperLegR, lowerLegR];

        // Boxes in model space (the bind pose), each following its bone.
        var body = new MeshPart()
            .Box(new Vector3(0, 0.93f, 0), new Vector3(0.36f, 0.16f, 0.22f), Trousers, 1)
            .Box(new Vector3(0, 1.1f, 0), new Vector3(0.38f, 0.2f, 0.22f), Shirt, 2)
            .Box(new Vector3(0, 1.3f, 0), new Vector3(0.44f, 0.22f, 0.24f), Shirt, 3)
            .Box(new Vector3(0, 1.6f, 0), new Vector3(0.26f, 0.28f, 0.26f), Skin, 4)
            .Box(new Vector3(0, 1.76f, -0.02f), new Vector3(0.28f, 0.07f, 0.29f), Hair, 4)
            .Box(new Vector3(0, 1.6f, 0.14f), new Vector3(0.05f, 0.06f, 0.04f), Skin, 4)
            .Box(new Vector3(0.29f, 1.35f, 0), new Vector3(0.1f, 0.3f, 0.1f), Shirt, 5)
            .Box(new Vector3(0.29f, 1.06f, 0), new Vector3(0.09f, 0.28f, 0.09f), Skin, 6)
            .Box(new Vector3(-0.29f, 1.35f, 0), new Vector3(0.1f, 0.3f, 0.1f), Shirt, 7)
            .Box(new Vector3(-0.29f, 1.06f, 0), new Vector3(0.09f, 0.28f, 0.09f), Skin, 8)
            .Box(new Vector3(0.11f, 0.64f, 0), new Vector3(0.14f, 0.42f, 0.15f), Trousers, 9)
            .Box(new Vector3(0.11f, 0.24f, 0), new Vector3(0.12f, 0.4f, 0.13f), Trousers, 10)
            .Box(new Vector3(0.11f, 0.03f, 0.04f), new Vector3(0.13f, 0.07f, 0.24f), Shoes, 10)
            .Box(new Vector3(-0.11f, 0.64f, 0), new Vector3(0.14f, 0.42f, 0.15f), Trousers, 11)
            .Box(new Vector3(-0.11f, 0.24f, 0), new Vector3(0.12f, 0.4f, 0.13f), Trousers, 12)
            .Box(new Vector3(-0.11f, 0.03f, 0.04f), new Vector3(0.13f, 0.07f, 0.24f), Shoes, 12);
        // White, so the vertex colours show unchanged.
        var material = glb.AddMaterial("HeroBody", Vector4.One);
        var mesh = glb.AddMesh("HeroBody", (body, material));
        // The body is a scene root rather than a child of the bones, because a skinned mesh is
        // placed by its joints alone.
        var bodyNode = glb.AddNode("Body", null, Vector3.Zero);
        bodyNode.Mesh = mesh;
        bodyNode.Skin = glb.AddSkin("HeroSkin", joints);

        // Idle lasts two seconds and ends on its first pose, so it can loop without a jump.
        // Translation keys replace the node's own offset rather than add to it, hence the repeated
        // 0.9.
        var idle = glb.Model.CreateAnimation("Idle");
        idle.CreateTranslationChannel(hips, Keys((0f, new Vector3(0, 0.9f, 0)), (1f, new Vector3(0, 0.885f, 0)), (2f, new Vector3(0, 0.9f, 0))));
        idle.CreateRotationChannel(chest, Keys((0f, Pitch(0)), (1f, Pitch(3)), (2f, Pitch(0))));
        idle.CreateRotationChannel(head, Keys((0f, Yaw(0)), (0.7f, Yaw(8)), (1.4f, Yaw(-8)), (2f, Yaw(0))));
        // Positive roll swings a hanging arm towards +X, so the left arm takes positive angles and
        // the right negative ones to move both away from the body.
        idle.CreateRotationChannel(upperArmL, Keys((0f, Roll(3)), (1f, Roll(6)), (2f, Roll(3))));
        idle.CreateRotationChannel(upperArmR, Keys((0f, Roll(-3)), (1f, Roll(-6)), (2f, Roll(-3))));

        var walk = glb.Model.CreateAnimation("Walk");
        // A negative pitch brings a hanging limb forward. The left leg starts at -28 while the
        // right is at 28, they swap at 0.5 s, and each arm swings against the leg on its side.
        walk.CreateRotationChannel(upperLegL, Keys((0f, Pitch(-28)), (0.5f, Pitch(28)), (1f, Pitch(-28))));
        walk.CreateRotationChannel(upperLegR, Keys((0f, Pitch(28)), (0.5f, Pitch(-28)), (1f, Pitch(28))));
        walk.CreateRotationChannel(lowerLegL, Keys((0f, Pitch(5)), (0.25f, Pitch(40)), (0.5f, Pitch(5)), (1f, Pitch(5))));
        walk.CreateRotationChannel(lowerLegR, Keys((0f, Pitch(5)), (0.5f, Pitch(5)), (0.75f, Pitch(40)), (1f, Pitch(5))));
        walk.CreateRotationChannel(upperArmL, Keys((0f, Pitch(24)), (0.5f, Pitch(-24)), (1f, Pitch(24))));
        walk.CreateRotationChannel(upperArmR, Keys((0f, Pitch(-24)), (0.5f, Pitch(24)), (1f, Pitch(-24))));
        walk.CreateTranslationChannel(hips, Keys(
            (0f, new Vector3(0, 0.9f, 0)), (0.25f, new Vector3(0, 0.87f, 0)), (0.5f, new Vector3(0, 0.9f, 0)),
            (0.75f, new Vector3(0, 0.87f, 0)), (1f, new Vector3(0, 0.9f, 0))));
        // Event times are seconds on the clip's own scale. They fall where the hips are lowest,
        // 0.25 and 0.75, so move them together with those keys.
        walk.Extras = new JsonObject
        {
            ["events"] = new JsonArray(
                new JsonObject { ["time"] = 0.25, ["name"] = "onAnimationEvent", ["param"] = "OnFootstep" },
                new JsonObject { ["time"] = 0.75, ["name"] = "onAnimationEvent", ["param"] = "OnFootstep" }),
        };
        return glb.ToGlb();
    }

    /// <summary>
    /// Two keys with the same time throw, since ToDictionary refuses duplicates.
    /// </summary>
    private static Dictionary<float, T> Keys<T>(params (float Time, T Value)[] keys) => keys.ToDictionary(k => k.Time, k => k.Value);

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
}
