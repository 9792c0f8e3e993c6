using System.Numerics;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.UI;

/// <summary>A headless world with a 400 x 300 screen and helpers to build canvases and graphics in it.</summary>
internal sealed class UIScene
{
    public UIScene(int width = 400, int height = 300)
    {
        World.Screen.Resize(width, height);
    }

    public HeadlessHost Host { get; } = Engines.Host();

    public World World => Host.World;

    public IReadOnlyList<DrawItem> Items => Host.DrawnItems;

    public Canvas Canvas(string name, int order = 0, Transform? parent = null, bool overrideSorting = false)
    {
        var obj = parent is null ? World.CreateLayoutObject(name) : parent.SceneObject.CreateChild(name, true);
        if (parent is not null)
        {
            Stretch(obj.LayoutRect!);
        }
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.OverrideSorting = overrideSorting;
        return canvas;
    }

    /// <summary>A graphic on a new child, placed by its lower-left corner and size in the parent's units (parent pivot centred).</summary>
    public T Add<T>(string name, Transform parent, Rect rect) where T : Graphic, new()
    {
        var obj = parent.SceneObject.CreateChild(name, true);
        Place(obj.LayoutRect!, rect);
        return obj.AddComponent<T>();
    }

    public Mask Mask(string name, Transform parent, Rect rect)
    {
        var obj = parent.SceneObject.CreateChild(name, true);
        Place(obj.LayoutRect!, rect);
        return obj.AddComponent<Mask>();
    }

    /// <summary>Anchors at the parent's centre, pivot at the lower-left, so the rectangle is given relative to the parent's centre.</summary>
    public static void Place(LayoutRect layout, Rect rect)
    {
        layout.AnchorMin = new Vector2(0.5f);
        layout.AnchorMax = new Vector2(0.5f);
        layout.Pivot = Vector2.Zero;
        layout.SizeDelta = rect.Size;
        layout.AnchoredPosition = rect.Position;
    }

    public static void Stretch(LayoutRect layout)
    {
        layout.AnchorMin = Vector2.Zero;
        layout.AnchorMax = Vector2.One;
        layout.SizeDelta = Vector2.Zero;
        layout.AnchoredPosition = Vector2.Zero;
    }

    public IEnumerable<string> DrawnNames => Items.Select(i => i.Source!.Name);

    public DrawItem ItemOf(string name) => Items.Single(i => i.Source!.Name == name);

    /// <summary>The screen-space bounds of an item's mesh.</summary>
    public static Rect Bounds(DrawItem item)
    {
        var positions = item.Mesh!.Positions;
        var min = positions.Aggregate(new Vector2(float.MaxValue), Vector2.Min);
        var max = positions.Aggregate(new Vector2(float.MinValue), Vector2.Max);
        return Rect.FromMinMax(min, max);
    }

    /// <summary>A texture of 64 x 32 pixels and a sprite over all of it with the given border.</summary>
    public static Sprite Sprite(Vector4 border = default, int width = 64, int height = 32, float pixelsPerUnit = 100f) =>
        new("sprite", new Texture("sheet", width, height), new PixelRect(0, 0, width, height), border, new Vector2(0.5f), pixelsPerUnit);
}
