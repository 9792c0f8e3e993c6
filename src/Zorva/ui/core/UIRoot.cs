using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// The component on the persistent object "UIRoot": the root canvas, the hidden container of
/// cached screens, the error notice, and one container per layer type, made on first use with
/// its type's base sorting order and kept in ascending type order at the end of the canvas.
/// </summary>
public sealed class UIRoot : Behaviour
{
    /// <summary>Design space of every screen, in UI units.</summary>
    public const float DesignWidth = 720f;
    public const float DesignHeight = 1280f;

    public Canvas? canvas;
    public Transform? cacheSet;
    public SceneObject? errorTips;

    private readonly Dictionary<int, LayoutRect> setsDic = [];

    /// <summary>The containers made so far, by layer type number.</summary>
    public IReadOnlyDictionary<int, LayoutRect> SetsDic => setsDic;

    /// <summary>The container of a layer type, made on first use; null (logged) for a type out of range or without a root canvas.</summary>
    public Transform? GetTrans(UILayer.LayerType layerType) => GetSet((int)layerType);

    private LayoutRect? GetSet(int layerType)
    {
        if (setsDic.TryGetValue(layerType, out var set) && !set.IsDestroyed)
        {
            return set;
        }
        return CreateSet(layerType);
    }

    private LayoutRect? CreateSet(int layerType)
    {
        if (layerType < 0 || layerType >= UILayer.LayerSortType.Length)
        {
            Logger.LogError("UIRoot: layer type {0} is out of range (0 to {1})", layerType, UILayer.LayerSortType.Length - 1);
            return null;
        }
        if (canvas is not { IsDestroyed: false })
        {
            Logger.LogError("UIRoot: no root canvas for the container of layer type {0}", layerType);
            return null;
        }
        var obj = canvas.SceneObject.CreateChild("LT" + layerType + "Set", layout: true);
        obj.Layer = ZVLayerConst.UILayer;
        SetCanvecSortingOrder(obj, UILayer.LayerSortType[layerType]);
        var rect = obj.LayoutRect!;
        rect.LocalScale = Vector3.One;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.LocalPosition = rect.LocalPosition with { Z = 0 };
        rect.SizeDelta = new Vector2(DesignWidth, DesignHeight);
        setsDic[layerType] = rect;
        SortAllSibling();
        return rect;
    }

    private static void SetCanvecSortingOrder(SceneObject obj, int order)
    {
        var c = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = order;
    }

    /// <summary>The containers become the last children of the canvas, in ascending layer type order.</summary>
    private void SortAllSibling()
    {
        if (setsDic.Count < 2)
        {
            return;
        }
        var types = setsDic.Keys.ToList();
        types.Sort();
        foreach (var t in types)
        {
            setsDic[t].SetAsLastSibling();
        }
    }

    /// <summary>Sent by name by the start-up when stale data could not be cleared.</summary>
    private void ShowErrorTips()
    {
        if (errorTips is { IsDestroyed: false })
        {
            errorTips.SetActive(true);
        }
    }
}
