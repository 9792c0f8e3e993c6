/*
 * Checks what particle systems hand to the renderer: their place among canvas items, the reuse of
 * one mesh, clipping by a material property, trails, and which cameras show them. Most tests set
 * up a system in a ParticleScene, run some frames of 0.125 s and inspect the draw items of the
 * last frame. There, world units are screen pixels and the canvas centre is (200, 150), so the
 * expected positions can be worked out by hand. The last test builds its own world, because it
 * needs one without a canvas.
 */
using System.Numerics;
using Zorva.Engine.Particles;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.Particles;

public class ParticleRenderingTests
{
    /// <summary>
    /// The default _ClipRect is far larger than the 400 x 300 screen, so a material that leaves it
    /// alone yields no clip.
    /// </summary>
    private const string ClipShader = """
        shader Test/ClipParticles
        property _MainTex texture
        property _ClipRect vector -32767 -32767 32767 32767
        """;

    private readonly ParticleScene scene = new();

    [Theory]
    [InlineData(425, 1)] // between its screen (420) and the canvas above it (440)
    [InlineData(445, 2)] // above both
    [InlineData(400, 0)] // below both
    public void Particles_take_their_place_among_canvases_by_sorting_order(int particleOrder, int expectedIndex)
    {
        scene.Root.SortingOrder = 420;
        var back = scene.Root.SceneObject.CreateChild("panel", true).AddComponent<Image>();
        // Two particles still make one draw item, which is why three sources are expected in
        // total: panel, system and front.
        var system = scene.System("fx", setUp: s => s.Bursts = [new ParticleBurst(0f, 2)]);
        system.GetComponent<ParticleSystemRenderer>()!.SortingOrder = particleOrder;
        var top = scene.Root.SceneObject.CreateChild("top", true);
        var topCanvas = top.AddComponent<Canvas>();
        topCanvas.OverrideSorting = true;
        topCanvas.SortingOrder = 440;
        var front = top.CreateChild("front", true).AddComponent<Image>();

        scene.Run(1);

        // Items come in drawing order. With order 425 the list is panel (420), fx (425), front
        // (440), so fx is at index 1.
        var sources = scene.Items.Select(i => i.Source).ToList();
        Assert.Equal(3, sources.Count);
        Assert.Equal(system.SceneObject, sources[expectedIndex]);
        Assert.True(sources.IndexOf(back.SceneObject) < sources.IndexOf(front.SceneObject));
    }

    [Fact]
    public void One_mesh_item_holds_every_particle_and_keeps_its_arrays_while_running()
    {
        // At 8 per second a frame of 0.125 s emits one particle, so there are three after the
        // first run and four after the second.
        var system = scene.System("many", setUp: s => s.RateOverTime = 8f);
        scene.Run(3);
        var first = Assert.Single(scene.ItemsOf(system.SceneObject));
        scene.Run(1);
        var second = Assert.Single(scene.ItemsOf(system.SceneObject));

        Assert.Equal(DrawItemKind.Mesh, second.Kind);
        Assert.Same(first.Mesh, second.Mesh); // refilled, not reallocated
        Assert.Equal(4, system.SceneObject.GetComponent<ParticleSystemRenderer>()!.DrawnParticleCount);
        // Quads beyond the living particles cover nothing.
        var unused = second.Mesh!.Positions.Skip(4 * 4).Chunk(4);
        // Four living particles use the first 16 positions. A quad whose four corners coincide has
        // no area, so leftover capacity draws nothing.
        Assert.All(unused, quad => Assert.True(quad.All(p => p == quad[0])));
    }

    [Theory]
    [InlineData(150f, 100f, 250f, 200f, true)]
    [InlineData(0f, 0f, 0f, 0f, false)] // the empty clip of masks that do not overlap: nothing shows
    public void A_clip_rect_on_the_material_clips_the_particles(float x0, float y0, float x1, float y1, bool drawn)
    {
        var material = new Material(ShaderSource.Parse(ClipShader, out _));
        var system = scene.System("clipped", setUp: s => s.Bursts = [new ParticleBurst(0f, 1)]);
        system.GetComponent<ParticleSystemRenderer>()!.Material = material;
        scene.Run(1);
        Assert.Null(Assert.Single(scene.ItemsOf(system.SceneObject)).Clip); // the default lets everything through

        // Changed after a frame has already been drawn, so the next frame must read the material
        // again rather than keep an earlier clip.
        material.SetVector("_ClipRect", new Vector4(x0, y0, x1, y1));
        scene.Run(1);

        var items = scene.ItemsOf(system.SceneObject).ToList();
        Assert.Equal(drawn, items.Count == 1);
        if (drawn)
        {
            // The vector holds two opposite corners while Rect takes a corner and a size: 150,
            // 100, 250, 200 becomes a width of 250 - 150 = 100 and a height of 200 - 100 = 100.
            Assert.Equal(new Rect(150f, 100f, 100f, 100f), items[0].Clip);
            Assert.Same(material, items[0].MaterialObject);
        }
    }

    [Fact]
    public void Particle_trails_draw_behind_the_particles_with_the_trail_material()
    {
        var trailMaterial = new Material(ShaderSource.Parse(ClipShader, out _));
        var system = scene.System("comet", setUp: s =>
        {
            s.StartSpeed = 40f;
            s.TrailsEnabled = true;
            s.TrailLength = 0.25f;
            s.Bursts = [new ParticleBurst(0f, 1)];
        });
        system.GetComponent<ParticleSystemRenderer>()!.TrailMaterial = trailMaterial;
        // Four frames leave the particle 0.375 s old, as it is emitted at the end of the first.
        // That exceeds the trail length of 0.25 s, so the trail has reached its full 10 pixels.
        scene.Run(4);

        var items = scene.ItemsOf(system.SceneObject).ToList();

        Assert.Equal(2, items.Count);
        // Items are drawn in list order, so the trail at index 0 lies behind the particles at
        // index 1.
        Assert.Same(trailMaterial, items[0].MaterialObject);
        var trail = items[0].Mesh!.Positions;
        // From 0.25 s of movement behind (10 pixels at 40 per second) up to the particle.
        var head = ParticleScene.QuadCentre(items[1], 0);
        Assert.Equal(head.Y - 10f, (trail[0].Y + trail[1].Y) * 0.5f, 3);
        Assert.Equal(head.Y, (trail[2].Y + trail[3].Y) * 0.5f, 3);
    }

    [Fact]
    public void Systems_outside_canvases_draw_only_through_a_camera_that_sees_their_layer()
    {
        var host = Engines.Host();
        var world = host.World;
        world.Screen.Resize(400, 300);
        var obj = world.CreateObject("sparks");
        obj.SetActive(false);
        var system = obj.AddComponent<ParticleSystem>();
        system.Bursts = [new ParticleBurst(0f, 1)];
        system.RateOverTime = 0f;
        system.StartSpeed = 0f;
        obj.AddComponent<ParticleSystemRenderer>();
        obj.SetActive(true);

        host.RunFrame();
        Assert.Empty(host.DrawnItems); // no camera at all

        var cameraObj = world.CreateObject("camera");
        cameraObj.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObj.AddComponent<Camera>();
        // The orthographic size is half the visible height: 2 x 150 units fill the 300 pixel
        // screen.
        camera.OrthographicSize = 150f; // one world unit per pixel
        camera.CullingMask = 1 << RenderLayers.UI;
        host.RunFrame();
        Assert.Empty(host.DrawnItems); // its camera does not draw the Default layer

        camera.CullingMask |= 1 << RenderLayers.Default;
        host.RunFrame();
        var item = Assert.Single(host.DrawnItems);
        // The object sits at the world origin, on the axis of the camera, and so appears at the
        // centre of the 400 x 300 screen.
        Assert.Equal(new Vector2(200f, 150f), ParticleScene.QuadCentre(item, 0));
    }
}
