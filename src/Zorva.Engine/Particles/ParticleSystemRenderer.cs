using System.Numerics;
using Zorva.Engine.Render;

namespace Zorva.Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as screen-facing quads
/// with <see cref="Material"/> (its main texture over each quad), and their trails, when the
/// system has them, with <see cref="TrailMaterial"/> just behind. Both go into the render list
/// at <see cref="SortingOrder"/>, among canvases and sprites by the same rules. The object's render
/// layer decides which camera draws it; a material with a "_ClipRect" clips the items to that
/// rectangle. A system without living particles adds nothing.
/// </summary>
public sealed class ParticleSystemRenderer : Behaviour, IRenderer
{
    private static readonly Vector2 UVMin = new(0f, 0f);
    private static readonly Vector2 UVMax = new(1f, 1f);

    private readonly QuadMeshBuffer quads = new();
    private readonly QuadMeshBuffer trails = new();
    private ParticleSystem? system;

    public Material? Material { get; set; }

    /// <summary>The material of the particles' trails; null draws them with <see cref="Material"/>.</summary>
    public Material? TrailMaterial { get; set; }

    /// <summary>Higher orders draw over lower ones; equal orders draw in hierarchy order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnParticleCount { get; private set; }

    void IRenderer.AddDrawItems(RenderList list)
    {
        DrawnParticleCount = 0;
        if (system is not { IsDestroyed: false } || system.SceneObject != SceneObject)
        {
            system = GetComponent<ParticleSystem>();
        }
        if (system is null || system.ParticleCount == 0 || !RenderViews.TryGet(SceneObject, list, out var worldToScreen))
        {
            return;
        }
        var local = system.SimulationSpace == ParticleSimulationSpace.Local;
        var toScreen = local ? Transform.LocalToWorldMatrix * worldToScreen : worldToScreen;
        var unit = RenderViews.PixelsPerUnit(toScreen) * (local ? 1f : MathF.Abs(Transform.LossyScale.X));
        var material = Material is { IsDestroyed: false } m ? m : null;
        if (system.TrailsEnabled)
        {
            var trailMaterial = TrailMaterial is { IsDestroyed: false } t ? t : material;
            AddTrails(list, system, toScreen, unit, trailMaterial, RenderViews.ClipOf(trailMaterial, worldToScreen));
        }
        var clip = RenderViews.ClipOf(material, worldToScreen);
        if (clip is { Width: <= 0f } or { Height: <= 0f })
        {
            return; // clipped away entirely
        }
        var count = system.ParticleCount;
        quads.Reserve(count);
        for (var i = 0; i < count; i++)
        {
            var p = system.StateOf(i);
            var centre = Vector3.Transform(p.Position, toScreen);
            var half = p.Size * unit * 0.5f;
            var angle = p.Rotation * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(angle);
            var right = new Vector2(cos, sin) * half;
            var up = new Vector2(-sin, cos) * half;
            var c = new Vector2(centre.X, centre.Y);
            quads.SetQuad(i, c - right - up, c + right - up, c + right + up, c - right + up, UVMin, UVMax, p.Color, p.Color);
        }
        quads.Finish(count);
        list.AddMesh(material?.MainTexture, quads.Mesh!, Color.White, SortingOrder, material, clip, SceneObject);
        DrawnParticleCount = count;
    }

    /// <summary>A band per particle from where it was <see cref="ParticleSystem.TrailLength"/> seconds ago to where it is, fading out behind.</summary>
    private void AddTrails(RenderList list, ParticleSystem ps, in Matrix4x4 toScreen, float unit, Material? material, Rect? clip)
    {
        if (clip is { Width: <= 0f } or { Height: <= 0f })
        {
            return;
        }
        var count = ps.ParticleCount;
        trails.Reserve(count);
        var drawn = 0;
        for (var i = 0; i < count; i++)
        {
            var p = ps.StateOf(i);
            var headWorld = Vector3.Transform(p.Position, toScreen);
            var tailWorld = Vector3.Transform(p.Position - p.Velocity * Math.Min(ps.TrailLength, p.Age), toScreen);
            var head = new Vector2(headWorld.X, headWorld.Y);
            var tail = new Vector2(tailWorld.X, tailWorld.Y);
            var along = head - tail;
            var length = along.Length();
            if (length < 1e-3f)
            {
                continue;
            }
            var side = new Vector2(-along.Y, along.X) / length * (p.Size * ps.TrailWidth * unit * 0.5f);
            trails.SetQuad(drawn++, tail - side, tail + side, head + side, head - side, UVMin, UVMax, p.Color with { A = 0f }, p.Color);
        }
        trails.Finish(drawn);
        if (drawn > 0)
        {
            list.AddMesh(material?.MainTexture, trails.Mesh!, Color.White, SortingOrder, material, clip, SceneObject);
        }
    }
}
