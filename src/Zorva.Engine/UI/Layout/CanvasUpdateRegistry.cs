using System.Runtime.CompilerServices;

namespace Zorva.Engine.UI;

/// <summary>
/// The UI rebuild queue of one world. Elements registered for a layout rebuild run the
/// pre-layout, layout and post-layout phases at the world's layout stage (parents before
/// children, then in the order they were registered), then those registered for a graphic
/// rebuild run the pre-render phases. Each element is queued once per frame.
/// </summary>
public sealed class CanvasUpdateRegistry
{
    private static readonly ConditionalWeakTable<World, CanvasUpdateRegistry> Registries = new();
    private static readonly CanvasUpdate[] LayoutPhases = [CanvasUpdate.Prelayout, CanvasUpdate.Layout, CanvasUpdate.PostLayout];
    private static readonly CanvasUpdate[] GraphicPhases = [CanvasUpdate.PreRender, CanvasUpdate.LatePreRender];

    private readonly Queue layoutQueue = new();
    private readonly Queue graphicQueue = new();
    private readonly List<(int Depth, int Order, ICanvasElement Element)> sorted = [];

    private CanvasUpdateRegistry(World world)
    {
        world.AddFrameStep(FrameStage.Layout, PerformUpdate);
    }

    /// <summary>True while the layout phases run.</summary>
    public bool IsRebuildingLayout { get; private set; }

    /// <summary>True while the graphic phases run.</summary>
    public bool IsRebuildingGraphics { get; private set; }

    public int QueuedLayoutCount => layoutQueue.Count;

    public static CanvasUpdateRegistry Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Registries.GetValue(world, static w => new CanvasUpdateRegistry(w));
    }

    /// <summary>Queues the element for this frame's layout phases; false while they run or when it is queued already.</summary>
    public bool RegisterForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (IsRebuildingLayout)
        {
            return false;
        }
        return layoutQueue.Add(element);
    }

    /// <summary>Queues the element for this frame's graphic phases; false while they run or when it is queued already.</summary>
    public bool RegisterForGraphicRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (IsRebuildingGraphics)
        {
            return false;
        }
        return graphicQueue.Add(element);
    }

    public void UnregisterForRebuild(ICanvasElement element)
    {
        if (IsRebuildingLayout || IsRebuildingGraphics)
        {
            return; // the running pass drops destroyed elements itself
        }
        layoutQueue.Remove(element);
        graphicQueue.Remove(element);
    }

    public bool IsQueuedForLayout(ICanvasElement element) => layoutQueue.Contains(element);

    /// <summary>Brings every canvas up to date now: the rebuild that otherwise runs at the layout stage.</summary>
    public void ForceUpdateCanvases()
    {
        if (!IsRebuildingLayout && !IsRebuildingGraphics)
        {
            PerformUpdate();
        }
    }

    private void PerformUpdate()
    {
        IsRebuildingLayout = true;
        SortByDepth(layoutQueue);
        foreach (var phase in LayoutPhases)
        {
            RunPhase(phase);
        }
        for (var i = 0; i < sorted.Count; i++)
        {
            Guard(sorted[i].Element, static e => e.LayoutComplete());
        }
        layoutQueue.Clear();
        sorted.Clear();
        IsRebuildingLayout = false;

        IsRebuildingGraphics = true;
        SortByDepth(graphicQueue);
        foreach (var phase in GraphicPhases)
        {
            RunPhase(phase);
        }
        for (var i = 0; i < sorted.Count; i++)
        {
            Guard(sorted[i].Element, static e => e.GraphicUpdateComplete());
        }
        graphicQueue.Clear();
        sorted.Clear();
        IsRebuildingGraphics = false;
    }

    private void RunPhase(CanvasUpdate phase)
    {
        for (var i = 0; i < sorted.Count; i++)
        {
            var element = sorted[i].Element;
            if (element.IsDestroyed)
            {
                continue;
            }
            try
            {
                element.Rebuild(phase);
            }
            catch (Exception exception)
            {
                Logger.LogError("UI rebuild of '{0}' failed in {1}: {2}: {3}", element.Transform.Name, phase, exception.GetType().Name, exception.Message);
            }
        }
    }

    private void SortByDepth(Queue queue)
    {
        sorted.Clear();
        var items = queue.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var element = items[i];
            if (!element.IsDestroyed)
            {
                sorted.Add((Depth(element.Transform), i, element));
            }
        }
        sorted.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
    }

    private static int Depth(Transform transform)
    {
        var depth = 0;
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            depth++;
        }
        return depth;
    }

    private static void Guard(ICanvasElement element, Action<ICanvasElement> call)
    {
        try
        {
            call(element);
        }
        catch (Exception exception)
        {
            Logger.LogError("UI rebuild completion of '{0}' failed: {1}: {2}", element.Transform.Name, exception.GetType().Name, exception.Message);
        }
    }

    /// <summary>An insertion-ordered set: the order decides the rebuild order among equals.</summary>
    private sealed class Queue
    {
        private readonly List<ICanvasElement> items = [];
        private readonly HashSet<ICanvasElement> members = [];

        public List<ICanvasElement> Items => items;

        public int Count => items.Count;

        public bool Add(ICanvasElement element)
        {
            if (!members.Add(element))
            {
                return false;
            }
            items.Add(element);
            return true;
        }

        public bool Contains(ICanvasElement element) => members.Contains(element);

        public void Remove(ICanvasElement element)
        {
            if (members.Remove(element))
            {
                items.Remove(element);
            }
        }

        public void Clear()
        {
            items.Clear();
            members.Clear();
        }
    }
}
