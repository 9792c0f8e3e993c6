using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI.Lists;

/// <summary>
/// A started framework with a canvas, an event system and one recycling list in the middle of
/// the screen: the list's own rectangle is the view, its content carries a linear or grid
/// layout sized by its children, the cells are copies of a template sized by a layout element,
/// and a Lua function registered on the list's callback records every fill in the global "fills".
/// </summary>
internal sealed class ListRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public ListRig(bool vertical = true, int count = 100, float view = 350f, float item = 100f, int perLine = 1,
        float spacing = 0f, bool reverse = false, bool luaCallback = true, Action<SceneObject>? template = null)
    {
        Script = new ScriptWorld();
        var world = Script.World;
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvasObj = world.CreateLayoutObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<GraphicRaycaster>();

        var listObj = canvasObj.CreateChild("List", layout: true);
        listObj.LayoutRect!.SizeDelta = vertical ? new Vector2(400f, view) : new Vector2(view, 400f);
        listObj.AddComponent<Image>();
        Callback = listObj.AddComponent<ZVScrollCallback>();
        List = vertical ? listObj.AddComponent<ZVLoopVerticalScrollRect>() : listObj.AddComponent<ZVLoopHorizontalScrollRect>();
        List.horizontal = !vertical;
        List.vertical = vertical;

        var contentObj = listObj.CreateChild("Content", layout: true);
        Content = contentObj.LayoutRect!;
        var fitter = contentObj.AddComponent<ContentSizeFitter>();
        if (vertical)
        {
            Content.AnchorMin = new Vector2(0f, reverse ? 0f : 1f);
            Content.AnchorMax = new Vector2(1f, reverse ? 0f : 1f);
            Content.Pivot = new Vector2(0.5f, reverse ? 0f : 1f);
            Content.SizeDelta = Vector2.Zero;
            fitter.VerticalFit = FitMode.PreferredSize;
        }
        else
        {
            Content.AnchorMin = new Vector2(reverse ? 1f : 0f, 0f);
            Content.AnchorMax = new Vector2(reverse ? 1f : 0f, 1f);
            Content.Pivot = new Vector2(reverse ? 1f : 0f, 0.5f);
            Content.SizeDelta = Vector2.Zero;
            fitter.HorizontalFit = FitMode.PreferredSize;
        }
        if (perLine > 1)
        {
            var grid = contentObj.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(item, item);
            grid.Spacing = new Vector2(spacing, spacing);
            grid.Constraint = vertical ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
            grid.ConstraintCount = perLine;
            if (!vertical)
            {
                grid.StartAxis = GridAxis.Vertical;
            }
        }
        else
        {
            HorizontalOrVerticalLayoutGroup group = vertical ? contentObj.AddComponent<VerticalLayoutGroup>() : contentObj.AddComponent<HorizontalLayoutGroup>();
            group.Spacing = spacing;
            group.ChildControlWidth = true;
            group.ChildControlHeight = true;
            group.ChildForceExpandWidth = vertical;
            group.ChildForceExpandHeight = !vertical;
        }

        var templateObj = canvasObj.CreateChild("Row", layout: true);
        var element = templateObj.AddComponent<LayoutElement>();
        if (vertical)
        {
            element.PreferredHeight = item;
        }
        else
        {
            element.PreferredWidth = item;
        }
        template?.Invoke(templateObj);
        Template = templateObj;

        List.m_Content = Content;
        List.prefabItem = templateObj;
        List.callback = luaCallback ? Callback : null;
        List.reverseDirection = reverse;
        List.totalCount = count;

        Env.SetGlobal("list", List);
        Env.SetGlobal("listcb", Callback);
        Script.Do("""
            fills = {}
            cells = {}
            listcb:RegisterEvent(function(cell, i)
                fills[#fills + 1] = i
                cells[#cells + 1] = cell.SceneObject.Name
            end)
            """);
        Host.RunFrame(Frame);
        Script.Log.Clear();
    }

    public ScriptWorld Script { get; }

    public HeadlessHost Host => Script.Host;

    public Zorva.Lua.LuaEnvironment Env => Script.Env;

    public ZVLoopScrollRect List { get; }

    public ZVScrollCallback Callback { get; }

    public LayoutRect Content { get; }

    public SceneObject Template { get; }

    public Vector2 Center => new(Script.World.Screen.Width * 0.5f, Script.World.Screen.Height * 0.5f);

    /// <summary>Indices filled so far, in order, as the Lua function saw them.</summary>
    public string Fills => Script.Eval<string>("table.concat(fills, ',')")!;

    public void ClearFills() => Script.Do("fills = {} cells = {}");

    /// <summary>Names of the content's children in order.</summary>
    public string[] CellNames => Content.Children.Select(c => c.Name).ToArray();

    /// <summary>Every cell copy in existence (live or pooled), found by its pool mark.</summary>
    public int CellObjects => Script.World.FindObjectsOfType<PoolObject>(includeInactive: true).Length;

    /// <summary>Cell copies waiting in the pool.</summary>
    public int PooledCells => Script.World.FindObjectsOfType<PoolObject>(includeInactive: true).Count(p => p.isPooled);

    public void Move(Vector2 anchored) => List.SetContentAnchoredPosition(anchored);

    /// <summary>A cell's box in the view's space.</summary>
    public Bounds BoxOf(Transform cell)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((LayoutRect)cell).GetWorldCorners(corners);
        var toView = List.viewRect.WorldToLocalMatrix;
        var points = new Vector3[4];
        for (var i = 0; i < 4; i++)
        {
            points[i] = Vector3.Transform(corners[i], toView);
        }
        return Bounds.Around(points);
    }

    public Bounds View => BoxOf(List.viewRect);

    /// <summary>Presses at the centre and moves the pointer by the given steps, one frame each.</summary>
    public Vector2 Drag(params Vector2[] steps)
    {
        var at = Center;
        Host.Input.PointerMove(at);
        Host.Input.PointerDown(at);
        Host.RunFrame(Frame);
        foreach (var step in steps)
        {
            at += step;
            Host.Input.PointerMove(at);
            Host.RunFrame(Frame);
        }
        return at;
    }

    public void Release(Vector2 at)
    {
        Host.Input.PointerUp(at);
        Host.RunFrame(Frame);
    }

    public void Dispose() => Script.Dispose();
}
