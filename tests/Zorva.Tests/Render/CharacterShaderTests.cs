/*
 * Runs ZVShaderController on a small character in a headless world and reads the result back from
 * the renderer's materials. The constructor registers a bare shader with rim-light and point-light
 * properties, and MakeCharacter builds the objects on it. The controller collects renderer,
 * materials and root node in the first frame, so a test places its transforms, runs a frame and
 * then hits or checks. Flash tests compare keywords and rim values before, during and after the
 * flash; light tests compare _PointLightInfo1 to 3 with positions worked out by hand. The shader
 * registry is static, which is why Dispose takes the shader out again.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;

namespace Zorva.Tests.Render;

/// <summary>The character's point lights beside its root node and the rim-light flash on a hit, in a stepped headless world.</summary>
[Collection(nameof(FrameworkState))]
public sealed class CharacterShaderTests : IDisposable
{
    /// <summary>
    /// Seconds per frame; ten frames make up the 0.2 s of a flash.
    /// </summary>
    private const float Dt = 0.02f;
    private const string ShaderName = "Test/Character";
    private static readonly Color OwnRim = new(0f, 0.5f, 1f, 1f);
    /// <summary>
    /// The rim colour expected during a flash. It differs from OwnRim and from the shader's white,
    /// so a colour that was not switched or not restored shows up.
    /// </summary>
    private static readonly Color Flash = new(1f, 0.82f, 0.57f, 1f);

    private readonly HeadlessHost host = new(new WorldOptions { Profile = DeviceProfile.Desktop, DataFolder = Path.Combine(Path.GetTempPath(), "zorva-shader-unused") });

    public CharacterShaderTests()
    {
        // The _Local vectors are what the controller reads, a rotation per light and the
        // distances; the three _PointLightInfo vectors are where it writes the resulting
        // positions.
        string[] vectors =
        [
            "_LocalPointLightInfo1", "_LocalPointLightInfo2", "_LocalPointLightInfo3", "_LocalPointLightDistance",
            "_PointLightInfo1", "_PointLightInfo2", "_PointLightInfo3",
        ];
        // The rim defaults of 1, 1 and white matter: material 1 sets no values of its own, so
        // these are what the controller records for it.
        var properties = vectors.Select(n => new ShaderProperty(n, ShaderPropertyType.Vector, default)).Concat(
        [
            new ShaderProperty("_RimLightScale", ShaderPropertyType.Float, new Vector4(1f, 0f, 0f, 0f)),
            new ShaderProperty("_RimLightPower", ShaderPropertyType.Float, new Vector4(1f, 0f, 0f, 0f)),
            new ShaderProperty("_RimLightColor", ShaderPropertyType.Color, Vector4.One),
        ]);
        Shader.Add(new Shader(ShaderName, properties, ["_RIMLIGHT_ON", "_HITLIGHT_ON"], null, null));
    }

    public void Dispose() => Shader.Remove(ShaderName);

    private World World => host.World;

    private sealed record Character(SceneObject Root, Renderer Body, Transform? RootNode, ZVShaderController Controller)
    {
        /// <summary>
        /// The renderer's own instances, not SharedMaterials. After the first frame the controller
        /// holds this same array, so tests see what it wrote.
        /// </summary>
        public Material[] Materials => Body.Materials;
    }

    /// <summary>
    /// "Hero" with the controller; below it "Body" (the renderer) and, beside the body, the root
    /// node. Material 0 has its own rim light on (scale 2, power 4, blue); material 1 has it off.
    /// </summary>
    private Character MakeCharacter(bool skinned = true, bool withRootNode = true, Vector4 localLight = default, Vector4 distances = default)
    {
        var root = World.CreateObject("Hero");
        var body = root.CreateChild("Body");
        Transform? node = withRootNode ? root.CreateChild("Root_node").Transform : null;
        Renderer renderer = skinned ? body.AddComponent<SkinnedMeshRenderer>() : body.AddComponent<MeshRenderer>();
        var withRim = new Material(Shader.Find(ShaderName));
        withRim.EnableKeyword("_RIMLIGHT_ON");
        withRim.SetFloat("_RimLightScale", 2f);
        withRim.SetFloat("_RimLightPower", 4f);
        withRim.SetColor("_RimLightColor", OwnRim);
        // Only material 0 gets rotations and distances, yet the light test expects equal positions
        // on both materials: the lights are described once and written to the whole character.
        foreach (var name in new[] { "_LocalPointLightInfo1", "_LocalPointLightInfo2", "_LocalPointLightInfo3" })
        {
            withRim.SetVector(name, localLight);
        }
        // X, Y and Z are the distances of lights 1, 2 and 3.
        withRim.SetVector("_LocalPointLightDistance", distances);
        var withoutRim = new Material(Shader.Find(ShaderName));
        renderer.SharedMaterials = [withRim, withoutRim];
        return new Character(root, renderer, node, root.AddComponent<ZVShaderController>());
    }

    /// <summary>
    /// Scale and power 3 match neither material 0's own 2 and 4 nor the shader's default 1, so a
    /// material the flash skipped fails here. The keyword check matters most for material 1, whose
    /// rim light is normally off.
    /// </summary>
    private static void AssertFlashing(Material material)
    {
        Assert.True(material.IsKeywordEnabled("_RIMLIGHT_ON"));
        Assert.True(material.IsKeywordEnabled("_HITLIGHT_ON"));
        Assert.Equal(3f, material.GetFloat("_RimLightScale"));
        Assert.Equal(3f, material.GetFloat("_RimLightPower"));
        Assert.Equal(Flash, material.GetColor("_RimLightColor"));
    }

    /// <summary>
    /// Material 0 must have its values back as well as its keyword. Material 1 is judged by
    /// keywords alone, since its rim light is off again.
    /// </summary>
    private static void AssertOwnRimBack(Character c)
    {
        var on = c.Materials[0];
        Assert.True(on.IsKeywordEnabled("_RIMLIGHT_ON"));
        Assert.Equal(2f, on.GetFloat("_RimLightScale"));
        Assert.Equal(4f, on.GetFloat("_RimLightPower"));
        Assert.Equal(OwnRim, on.GetColor("_RimLightColor"));
        Assert.False(c.Materials[1].IsKeywordEnabled("_RIMLIGHT_ON"));
        Assert.All(c.Materials, m => Assert.False(m.IsKeywordEnabled("_HITLIGHT_ON")));
    }

    [Fact]
    public void The_first_frame_takes_the_renderers_own_materials_and_the_root_node_beside_it()
    {
        var c = MakeCharacter();
        // Taken before the frame, to show below that the controller works on a copy and leaves the
        // shared material alone.
        var shared = c.Body.SharedMaterials[0];
        host.RunFrame(Dt);

        Assert.Same(c.Body, c.Controller.m_skinnedMeshRenderer);
        Assert.Null(c.Controller.m_meshRenderer);
        Assert.Same(c.Body.Materials, c.Controller.m_materials);
        Assert.NotSame(shared, c.Controller.m_materials![0]);
        Assert.Same(c.RootNode, c.Controller.m_RootNode);
        // The lists run parallel to the materials: the first entry is what MakeCharacter set, the
        // second the shader's defaults with the keyword off.
        Assert.Equal([true, false], c.Controller.m_rimIskeys);
        Assert.Equal([2f, 1f], c.Controller.m_rimScalaList);
        Assert.Equal([4f, 1f], c.Controller.m_rimPowerList);
        Assert.Equal([OwnRim, Color.White], c.Controller.m_rimColors);
    }

    [Fact]
    public void A_second_hit_within_the_flash_does_nothing_and_the_flash_ends_its_length_after_the_first()
    {
        var c = MakeCharacter();
        host.RunFrame(Dt);

        c.Controller.HitLightOn();
        var start = c.Controller.m_startTime;
        Assert.Equal(World.Time.RealtimeSinceStartup, start);
        Assert.All(c.Materials, AssertFlashing);

        // Five frames are 0.1 s, the middle of the flash. Had the second hit restarted it, it
        // would last until 0.3 s and the check at 0.2 s would fail.
        host.RunFrames(5, Dt);
        c.Controller.HitLightOn();
        Assert.Equal(start, c.Controller.m_startTime);

        host.RunFrames(4, Dt); // 0.18 s after the first hit
        Assert.True(c.Controller.isHighLightOn);
        Assert.All(c.Materials, AssertFlashing);
        host.RunFrame(Dt); // 0.2 s
        Assert.False(c.Controller.isHighLightOn);
        // Compared to four decimals because the times are sums of float steps.
        Assert.Equal(0.2f, c.Controller.m_endTime - start, 4);
        AssertOwnRimBack(c);

        // A new hit after the flash starts a new one.
        host.RunFrame(Dt);
        c.Controller.HitLightOn();
        Assert.True(c.Controller.isHighLightOn);
        Assert.True(c.Controller.m_startTime > start);
    }

    /// <summary>
    /// The ways a flash can stop. Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Ending
    {
        TimeRunsOut,
        Deactivated,
        HitLightOff,
        Reloaded,
    }

    [Theory]
    [InlineData(Ending.TimeRunsOut)]
    [InlineData(Ending.Deactivated)]
    [InlineData(Ending.HitLightOff)]
    [InlineData(Ending.Reloaded)]
    public void However_the_flash_ends_each_material_gets_its_own_rim_light_back_and_loses_the_hit_light(Ending ending)
    {
        var c = MakeCharacter();
        host.RunFrame(Dt);
        c.Controller.HitLightOn();

        switch (ending)
        {
            case Ending.TimeRunsOut:
                // 10 x 0.02 s is exactly the flash length.
                host.RunFrames(10, Dt);
                break;
            case Ending.Deactivated:
                // No frame runs after this, nor in the two cases below, so the materials have to
                // be restored within the call itself.
                c.Root.SetActive(false);
                break;
            case Ending.HitLightOff:
                c.Controller.HitLightOff();
                break;
            case Ending.Reloaded:
                // The flash must not be taken for the materials' own rim light.
                c.Controller.LoadMeshInfo(true);
                // Read while the flash was still on, the keywords would come out as [true, true]
                // and the colours as the flash colour twice.
                Assert.Equal([true, false], c.Controller.m_rimIskeys);
                Assert.Equal([OwnRim, Color.White], c.Controller.m_rimColors);
                break;
        }

        Assert.False(c.Controller.isHighLightOn);
        AssertOwnRimBack(c);
    }

    [Fact]
    public void A_character_without_a_skinned_renderer_places_its_lights_but_does_not_flash()
    {
        var c = MakeCharacter(skinned: false, distances: new Vector4(1f, 0f, 0f, 0f));
        host.RunFrame(Dt);

        Assert.Same(c.Body, c.Controller.m_meshRenderer);
        // Rim values are recorded for a skinned renderer only; with empty lists there is nothing
        // to restore from, and HitLightOn leaves the materials as they are.
        Assert.Empty(c.Controller.m_rimIskeys);
        c.Controller.HitLightOn();
        Assert.False(c.Controller.isHighLightOn);
        Assert.False(c.Materials[1].IsKeywordEnabled("_HITLIGHT_ON"));
        // The character stands at the origin and its light has no rotation set, so distance 1
        // along forward gives (0, 0, 1).
        Assert.Equal(new Vector4(0f, 0f, 1f, 0f), c.Materials[0].GetVector("_PointLightInfo1"));
    }

    /// <summary>
    /// A positive yaw turns forward (+Z) towards +X, so 90 degrees gives (1, 0, 0).
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// A positive pitch turns forward downwards, so 90 degrees gives (0, -1, 0).
    /// </summary>
    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    /// <summary>
    /// Materials store a rotation as x, y, z, w. Identity is therefore (0, 0, 0, 1), not the zero
    /// vector of a material that sets none, and the theory tests both.
    /// </summary>
    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Names for the rotations, since attribute arguments must be constants and cannot hold a
    /// quaternion.
    /// </summary>
    public enum LocalLight
    {
        Zero,
        Identity,
        Yaw90,
        Yaw45,
        Pitch90,
    }

    /// <summary>
    /// The root node at (1, 2, 3) turned by <paramref name="rootYaw"/>, every light turned by
    /// <paramref name="local"/> relative to it, lights 1, 2, 3 at distances 1, 2, 3: light k sits
    /// at the root plus k times the expected direction.
    /// </summary>
    [Theory]
    [InlineData(0f, LocalLight.Zero, 0f, 0f, 1f)] // a material without directions: the root's forward
    [InlineData(0f, LocalLight.Identity, 0f, 0f, 1f)]
    [InlineData(90f, LocalLight.Identity, 1f, 0f, 0f)]
    [InlineData(0f, LocalLight.Pitch90, 0f, -1f, 0f)]
    [InlineData(90f, LocalLight.Pitch90, 0f, -1f, 0f)] // pitched straight down: the root's yaw does not move it
    [InlineData(90f, LocalLight.Yaw90, 0f, 0f, -1f)]
    [InlineData(-90f, LocalLight.Yaw45, -0.70710677f, 0f, 0.70710677f)]
    [InlineData(180f, LocalLight.Identity, 0f, 0f, -1f)]
    public void The_point_lights_follow_the_root_node_turned_by_each_lights_rotation(float rootYaw, LocalLight local, float dx, float dy, float dz)
    {
        var rotation = local switch
        {
            LocalLight.Zero => Vector4.Zero,
            LocalLight.Identity => AsVector(Quaternion.Identity),
            LocalLight.Yaw90 => AsVector(Yaw(90f)),
            LocalLight.Yaw45 => AsVector(Yaw(45f)),
            _ => AsVector(Pitch(90f)),
        };
        var c = MakeCharacter(localLight: rotation, distances: new Vector4(1f, 2f, 3f, 0f));
        c.RootNode!.Position = new Vector3(1f, 2f, 3f);
        c.RootNode.Rotation = Yaw(rootYaw);
        c.Body.Transform.Position = new Vector3(50f, 0f, 0f); // the body is not the reference while there is a root node
        host.RunFrame(Dt);

        var direction = new Vector3(dx, dy, dz);
        foreach (var material in c.Materials)
        {
            for (var k = 1; k <= 3; k++)
            {
                // The root's yaw and the light's own add up. With -90 and 45 the direction is that
                // of -45 degrees, (-0.707, 0, 0.707), so light 2 is expected at about (-0.414, 2,
                // 4.414).
                var expected = new Vector3(1f, 2f, 3f) + direction * k;
                var got = material.GetVector("_PointLightInfo" + k);
                Assert.Equal(expected.X, got.X, 4);
                Assert.Equal(expected.Y, got.Y, 4);
                Assert.Equal(expected.Z, got.Z, 4);
                Assert.Equal(0f, got.W);
            }
        }
    }

    [Fact]
    public void The_lights_move_with_the_root_node_every_frame_and_follow_the_renderer_without_one()
    {
        var c = MakeCharacter(localLight: AsVector(Quaternion.Identity), distances: new Vector4(2f, 0f, 0f, 0f));
        host.RunFrame(Dt);
        Assert.Equal(new Vector4(0f, 0f, 2f, 0f), c.Materials[0].GetVector("_PointLightInfo1"));

        // Moved after the first frame, so a position worked out once at the start would fail.
        c.RootNode!.Position = new Vector3(0f, 5f, 0f);
        host.RunFrame(Dt);
        Assert.Equal(new Vector4(0f, 5f, 2f, 0f), c.Materials[0].GetVector("_PointLightInfo1"));

        // Without a root node the renderer's transform is the reference: at x = 7, with forward
        // turned to +X, distance 2 puts the light at x = 9.
        var bare = MakeCharacter(withRootNode: false, localLight: AsVector(Quaternion.Identity), distances: new Vector4(2f, 0f, 0f, 0f));
        bare.Body.Transform.Position = new Vector3(7f, 0f, 0f);
        bare.Body.Transform.Rotation = Yaw(90f);
        host.RunFrame(Dt);
        Assert.Null(bare.Controller.m_RootNode);
        var got = bare.Materials[0].GetVector("_PointLightInfo1");
        Assert.Equal(9f, got.X, 4);
        Assert.Equal(0f, got.Z, 4);
    }

    [Fact]
    public void Materials_without_point_lights_are_left_alone()
    {
        // This shader has no point-light properties. Dispose knows only ShaderName, so the finally
        // block removes this one even when an assertion fails.
        Shader.Add(new Shader("Test/Plain", [new ShaderProperty("_RimLightScale", ShaderPropertyType.Float, default)], [], null, null));
        try
        {
            var obj = World.CreateObject("Prop");
            var renderer = obj.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMaterials = [new Material(Shader.Find("Test/Plain"))];
            obj.AddComponent<ZVShaderController>();
            host.RunFrames(2, Dt);

            // Asks whether a value exists at all, because writing a zero vector would count as
            // touching the material too.
            Assert.False(renderer.Materials[0].TryGetValue("_PointLightInfo1", out _, out _));
        }
        finally
        {
            Shader.Remove("Test/Plain");
        }
    }
}
