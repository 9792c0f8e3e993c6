using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Benchmarks.UICore;

/// <summary>
/// Opening a cached screen and closing it into the cache again while 20 screens are open, and
/// renumbering the bands of 50 screens, each against the same moves made by direct engine calls:
/// re-parenting, activating and setting canvas orders by hand.
/// </summary>
[MemoryDiagnoser]
public class UIScreenBenchmarks
{
    private UIBenchWorld world = null!;
    private UILayer cached = null!;
    private string cachedPath = null!;
    private Transform normal = null!;
    private Transform cacheSet = null!;
    private SceneObject directScreen = null!;
    private readonly List<UILayer> band = [];
    private readonly List<Canvas> directCanvases = [];
    private Transform directContainer = null!;

    [Params(20)]
    public int OpenScreens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new UIBenchWorld();
        for (var i = 0; i < OpenScreens; i++)
        {
            band.Add(world.Attach("MailView"));
        }
        cachedPath = UIBenchWorld.PathOf("BagView");
        cached = world.Attach("BagView");
        cached.CloseSelf(cachedPath);
        normal = world.Root.GetTrans(UILayer.LayerType.Normal)!;
        cacheSet = world.Root.cacheSet!;
        directScreen = world.World.Instantiate(world.TemplateOf("BagView"), cacheSet);
        directScreen.SetActive(false);
        // 50 screens in a container of their own for the renumbering, by hand and by the framework.
        while (band.Count < 50)
        {
            band.Add(world.Attach("MailView"));
        }
        directContainer = world.World.CreateLayoutObject("DirectSet").Transform;
        for (var i = 0; i < 50; i++)
        {
            var copy = world.World.Instantiate(world.TemplateOf("MailView"), directContainer);
            directCanvases.Add(copy.GetComponent<Canvas>()!);
        }
        world.Host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public UILayer OpenAndCloseCached()
    {
        var obj = UIManager.LoadUIPrefab(cachedPath, null)!;
        var layer = obj.GetComponent<UILayer>()!;
        layer.SetParentUIRoot();
        layer.TweenShowWithBlock(null);
        layer.TweenCloseWithBlock(null);
        layer.CloseSelf(cachedPath);
        return layer;
    }

    [Benchmark(Baseline = true)]
    public SceneObject OpenAndCloseDirect()
    {
        directScreen.SetActive(true);
        directScreen.Transform.SetParent(normal, true);
        var canvas = directScreen.GetComponent<Canvas>()!;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = (OpenScreens + 1) * UILayer.MAX_SORTORDER_INLAYER;
        directScreen.Transform.SetParent(cacheSet, true);
        directScreen.SetActive(false);
        return directScreen;
    }

    /// <summary>The first screen moves last: every one of the 50 bands changes.</summary>
    [Benchmark]
    public void RenumberFiftyScreens() => band[0].SetAsLastSortOrder();

    [Benchmark]
    public void RenumberFiftyDirect()
    {
        directContainer.GetChild(0).SetAsLastSibling();
        for (var i = 0; i < directContainer.ChildCount; i++)
        {
            var canvas = directContainer.GetChild(i).SceneObject.GetComponent<Canvas>()!;
            canvas.OverrideSorting = true;
            canvas.SortingOrder = i * UILayer.MAX_SORTORDER_INLAYER;
        }
    }
}
