using System.Numerics;
using Zorva.Engine.Particles;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.Particles;

/// <summary>A 400 x 300 headless world with an overlay canvas (world units are screen pixels) to put particle systems in.</summary>
internal sealed class ParticleScene
{
    public const float Frame = 0.125f; // a power of two keeps emission counts exact

    public ParticleScene()
    {
        World.Screen.Resize(400, 300);
        Root = World.CreateLayoutObject("Canvas").AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; } = Engines.Host();

    public World World => Host.World;

    public Canvas Root { get; }

    public IReadOnlyList<DrawItem> Items => Host.DrawnItems;

    /// <summary>A system that emits nothing on its own (no rate, no bursts) and lives long, at the canvas centre.</summary>
    public ParticleSystem System(string name, Transform? parent = null, Action<ParticleSystem>? setUp = null)
    {
        var obj = (parent ?? Root.Transform).SceneObject.CreateChild(name, true);
        obj.Layer = RenderLayers.UI;
        obj.SetActive(false); // set up before it first plays
        var system = obj.AddComponent<ParticleSystem>();
        system.RateOverTime = 0f;
        system.StartLifetime = 100f;
        system.StartSpeed = 0f;
        system.ShapeAngle = 0f;
        system.UseAutoRandomSeed = false;
        system.RandomSeed = 7;
        obj.AddComponent<ParticleSystemRenderer>();
        setUp?.Invoke(system);
        obj.SetActive(true);
        return system;
    }

    public void Run(int frames) => Host.RunFrames(frames, Frame);

    public IEnumerable<DrawItem> ItemsOf(SceneObject source) => Items.Where(i => i.Source == source);

    /// <summary>The centre of quad <paramref name="quad"/> of a particle mesh.</summary>
    public static Vector2 QuadCentre(DrawItem item, int quad)
    {
        var p = item.Mesh!.Positions;
        return (p[quad * 4] + p[quad * 4 + 2]) * 0.5f;
    }
}
