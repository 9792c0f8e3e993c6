/*
 * Copies the hero model and its controller into a temporary asset tree, builds that tree into
 * bundles and loads the model back as a template. Setup then makes two hosts from the one
 * template, which differ only in the walk flag given to Build. Each benchmark steps its own host
 * by one frame, so the worlds keep advancing from call to call. The template comes from the
 * catalog, which therefore stays open until Cleanup.
 */
using BenchmarkDotNet.Attributes;
using Zorva.ContentBuilder;
using Zorva.Engine;
using Zorva.Engine.Animation;
using Zorva.Engine.Assets;

namespace Zorva.Benchmarks.Animation;

/// <summary>
/// One frame of 50 copies of the game's hero model walking (clip sampled onto 13 bones each, two
/// footstep events a stride delivered), against a frame of the same 50 models standing still
/// with their animators switched off. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AnimatorFrameBenchmarks
{
    private const int Heroes = 50;
    private string folder = null!;
    private AssetCatalog catalog = null!;
    private HeadlessHost walking = null!;
    private HeadlessHost still = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A new GUID keeps runs from sharing a folder, so Cleanup can delete it whole.
        folder = Path.Combine(Path.GetTempPath(), "zv-bench-models-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(folder, "Assets");
        var models = Path.Combine(content, "ZVAssets", "Models");
        Directory.CreateDirectory(models);
        foreach (var name in new[] { "Hero.glb", "Hero.controller" })
        {
            File.Copy(Path.Combine(BenchRepository.GameAssets(), "ZVAssets", "Models", name), Path.Combine(models, name));
        }
        var output = Path.Combine(content, "StreamingAssets", "android");
        ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(content, output));
        catalog = new AssetCatalog();
        // The bundle name is derived from the path as seen from the content's parent, starting at
        // "Assets/", so the temporary tree has to repeat the game's folder layout.
        var template = catalog.OpenFile(Path.Combine(output, BundleNaming.FromAssetPath("Assets/ZVAssets/Models/Hero.glb")))!.LoadAsset<Template>("Hero.glb")!;
        walking = Build(template, walk: true);
        still = Build(template, walk: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closed before the delete, because the open bundle's file lies in this folder.
        catalog.CloseAll(destroyLoadedObjects: true);
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int FrameOfStillHeroes()
    {
        still.RunFrame();
        return still.FramesRun;
    }

    [Benchmark]
    public int FrameOfWalkingHeroes()
    {
        walking.RunFrame();
        return walking.FramesRun;
    }

    private static HeadlessHost Build(Template template, bool walk)
    {
        var host = new HeadlessHost();
        for (var i = 0; i < Heroes; i++)
        {
            var hero = host.World.Instantiate(template)!;
            // Integer division makes a grid of ten columns and five rows: hero 37 stands at (7, 0,
            // 3).
            hero.Transform.LocalPosition = new System.Numerics.Vector3(i % 10, 0, i / 10);
            var animator = hero.GetComponent<Animator>()!;
            animator.SetBool("isWalking", walk);
            animator.Enabled = walk;
            hero.AddComponent<FootstepCounter>();
        }
        // Runs past the first frames here, so that start-up work stays out of the measured ones.
        host.RunFrames(30);
        return host;
    }

    private sealed class FootstepCounter : Behaviour
    {
        public int Steps { get; private set; }

        /// <summary>
        /// Counts every event it receives, whatever its name.
        /// </summary>
        public void onAnimationEvent(string eventName) => Steps++;
    }
}
