using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Particles;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>The shop's sparkles rise through its hero carousel and are cut off at the carousel's mask.</summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoShopSparkleTests : IDisposable
{
    private readonly DemoGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_sparkles_draw_with_a_clippable_copy_of_their_material_clipped_to_the_carousel_mask()
    {
        var shop = game.OpenTab("ShopTab", "ShopView");
        var carousel = shop.Transform.Find("Panel/Carousel")!.SceneObject;
        var sparkles = carousel.Transform.Find("Sparkles")!.SceneObject;
        var system = sparkles.GetComponent<ParticleSystem>()!;
        var renderer = sparkles.GetComponent<ParticleSystemRenderer>()!;
        var clip = sparkles.GetComponent<ZVParticleMask>()!;
        game.Host.RunFrames(240); // four seconds: the first sparkles have risen past the top edge

        Assert.True(system.IsPlaying);
        // The script's material with the sparkle texture, swapped for the copy that honours the clip.
        var material = Assert.Single(clip.Materials);
        Assert.Same(material, renderer.Material);
        Assert.Equal("Zorva/Particles/Additive", material.Shader!.Name);
        Assert.Equal("Sparkle.png", material.MainTexture!.Name);
        Assert.Contains(carousel.GetComponent<Mask>()!, clip.masks);

        Span<Vector3> corners = stackalloc Vector3[4];
        carousel.LayoutRect!.GetWorldCorners(corners);
        var expected = new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        Assert.Equal(expected, clip.ClipRect);
        Assert.Equal(expected, material.GetVector("_ClipRect"));

        // Some sparkles are above the carousel's top edge, yet every item drawn is clipped to it.
        Span<ParticleState> living = new ParticleState[system.ParticleCount];
        system.GetParticles(living);
        var positions = living.ToArray().Select(p => Vector3.Transform(p.Position, sparkles.Transform.LocalToWorldMatrix)).ToList();
        Assert.True(positions.Count > 10, "particles alive: " + positions.Count);
        Assert.Contains(positions, p => p.Y > expected.W);
        var drawn = game.World.RenderList.Items.Where(i => i.Source == sparkles).ToList();
        Assert.NotEmpty(drawn);
        var rect = Rect.FromMinMax(new Vector2(expected.X, expected.Y), new Vector2(expected.Z, expected.W));
        Assert.All(drawn, i => Assert.Equal(rect, i.Clip));
        Assert.Empty(game.Script.Errors);
    }
}
