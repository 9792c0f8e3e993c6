using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Tweening;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// The handle of a screen: attaches it under its layer type's container or under another
/// screen, keeps the sorting orders of its layer type in bands of 20, shows and closes it with a
/// tween and a backdrop, hides and re-shows it, and caches or destroys it when it closes. One
/// script callback hears that the screen leaves, that its backdrop was tapped, or that an
/// asynchronously loaded part arrived.
/// </summary>
public sealed class UILayer : Behaviour, IEventClear, ICustomCycle, UILayerSortOder, IScriptLifetime
{
    /// <summary>Base sorting order of each layer type.</summary>
    public static int[] LayerSortType = [0, 400, 500, 600, 700, 800, 900];

    /// <summary>Width of the band of sorting orders each screen takes.</summary>
    public const int MAX_SORTORDER_INLAYER = 20;

    /// <summary>Seconds of every opening and closing tween.</summary>
    public const float TweenSeconds = 0.3f;

    public LayerType layerType = LayerType.Normal;
    public LayerTween layerTween = LayerTween.SCALE;
    public UIBlock.BlockType blockType;
    public LayerTween closeTween = LayerTween.NONE;
    public bool isFullScreen;
    public bool isCache;

    [NotAuthored]
    public Tween? curTweener;

    private LayerScreenType m_layerScreen = LayerScreenType.Col;
    private UIBind? uiBind;
    private UIBlock? uiBlock;
    private Canvas? canvas;
    private GraphicRaycaster? raycaster;
    private LuaFunction? forLuaEvent;
    private LuaFunction? tweenCallback;
    private bool isClosed;

    public enum LayerType
    {
        Normal = 0,
        Dialog = 1,
        Guide = 2,
        NetLoading = 3,
        SceneChange = 4,
        Debug = 5,
        Toast = 6,
    }

    public enum LayerTween
    {
        NONE = 0,
        SCALE = 1,
        FROMBOTTOM = 2,
        FROMLEFT = 3,
    }

    public enum LayerScreenType
    {
        Change = 0,
        Col = 1,
        Row = 2,
    }

    public enum LayerEventCode
    {
        Destoryed = 0,
        Close = 1,
        Async = 2,
    }

    /// <summary>Screen kind kept for scripts: 0 stores Change, 2 Row, anything else Col.</summary>
    public int LayerScreen
    {
        get => (int)m_layerScreen;
        set => m_layerScreen = value switch
        {
            0 => LayerScreenType.Change,
            2 => LayerScreenType.Row,
            _ => LayerScreenType.Col,
        };
    }

    public bool IsFullScreen => isFullScreen;

    /// <summary>The raycaster on the screen's object; looked up again when the screen was made inactive.</summary>
    private GraphicRaycaster? Raycaster => raycaster is { IsDestroyed: false } ? raycaster : raycaster = GetComponent<GraphicRaycaster>();

    public int GetLayerType => (int)layerType;

    protected override void OnCreate()
    {
        uiBind = GetComponent<UIBind>();
        canvas = GetComponent<Canvas>();
        raycaster = GetComponent<GraphicRaycaster>();
    }

    protected override void OnDestroy()
    {
        KillTween();
        LuaCallGuard.Release(ref forLuaEvent);
    }

    public void RegisterEvent(LuaFunction? callback)
    {
        LuaCallGuard.Release(ref forLuaEvent);
        if (callback is not null)
        {
            callback.Owner = this;
        }
        forLuaEvent = callback;
    }

    public void SendEvent(LayerEventCode code)
    {
        if (forLuaEvent is not { IsAlive: true } f)
        {
            return;
        }
        var r = f.Call((int)code);
        if (!r.Success)
        {
            LuaCallGuard.Report("UILayer " + SceneObject.Name + " event err : ", r);
        }
    }

    public void SetAsyncPrefab(string name, SceneObject insObj)
    {
        if (forLuaEvent is not { IsAlive: true } f)
        {
            return;
        }
        var r = f.Call((int)LayerEventCode.Async, name, insObj);
        if (!r.Success)
        {
            LuaCallGuard.Report("UILayer " + SceneObject.Name + " event err : ", r);
        }
    }

    /// <summary>Attaches the screen under its layer type's container.</summary>
    public void SetParentUIRoot()
    {
        var root = UIManager.Instance.UIRoot;
        if (root is null)
        {
            Logger.LogError("UILayer {0}: no UI root to attach to", SceneObject.Name);
            return;
        }
        if (root.GetTrans(layerType) is not { } container)
        {
            return;
        }
        Attach(container, null);
    }

    /// <summary>Attaches the screen under another screen, keeping that screen's always-on-top virtual layers in front.</summary>
    public void SetParent(UILayer layer)
    {
        if (layer is not { IsDestroyed: false })
        {
            Logger.LogError("UILayer {0}: SetParent without a parent screen", SceneObject.Name);
            return;
        }
        Attach(layer.Transform, layer);
    }

    private void Attach(Transform parent, UILayer? parentLayer)
    {
        isClosed = false;
        SceneObject.SetActive(true);
        ZVExecuteFunc.ExecuteAttachToParent(Transform);
        Transform.SetParent(parent, true);
        if (parentLayer is not null)
        {
            ZVExecuteFunc.CheckVirtualUILayerChild(parentLayer);
        }
        Transform.LocalScale = Vector3.One;
        if (SceneObject.LayoutRect is { } rect)
        {
            rect.AnchoredPosition = Vector2.Zero;
            rect.LocalPosition = rect.LocalPosition with { Z = 0 };
        }
        if (Raycaster is { } r)
        {
            r.Enabled = true;
        }
        ZVExecuteFunc.ExecuteActive(Transform, true);
        SortOrder();
    }

    /// <summary>Renumbers every screen and virtual layer of this screen's layer type, in hierarchy order, 20 orders apart.</summary>
    public void SortOrder()
    {
        var type = (int)layerType;
        if (type < 0 || type >= LayerSortType.Length)
        {
            Logger.LogError("UILayer {0}: layer type {1} is out of range (0 to {2})", SceneObject.Name, type, LayerSortType.Length - 1);
            return;
        }
        if (UIManager.Instance.UIRoot?.GetTrans(layerType) is not { } container)
        {
            return;
        }
        var entries = new List<UILayerSortOder>();
        container.SceneObject.GetComponentsInChildren(entries, includeInactive: true);
        var baseOrder = LayerSortType[type];
        for (var i = 0; i < entries.Count; i++)
        {
            var order = baseOrder + i * MAX_SORTORDER_INLAYER;
            var c = entries[i].GetCanvas();
            if (c is null)
            {
                continue;
            }
            if (c.OverrideSorting && c.SortingOrder == order)
            {
                continue;
            }
            c.OverrideSorting = true;
            c.SortingOrder = order;
            ZVExecuteFunc.SetAllOrdersInLayer(c.SceneObject);
        }
    }

    public Canvas GetCanvas()
    {
        if (canvas is not { IsDestroyed: false })
        {
            canvas = GetComponent<Canvas>();
        }
        if (canvas is null)
        {
            // An authoring fault: a screen needs a canvas to be sorted.
            Logger.LogError("UILayer {0}: the screen has no canvas", SceneObject.Name);
            canvas = SceneObject.AddComponent<Canvas>();
        }
        return canvas;
    }

    /// <summary>Turns the backdrop on and plays the opening tween; <paramref name="callback"/> runs once when it ends.</summary>
    public void TweenShowWithBlock(LuaFunction? callback)
    {
        SetBlock(true);
        TweenShow(callback);
    }

    /// <summary>Turns the backdrop off and plays the closing tween; <paramref name="callback"/> runs once when it ends.</summary>
    public void TweenCloseWithBlock(LuaFunction? callback)
    {
        SetBlock(false);
        TweenClose(callback);
    }

    private void TweenShow(LuaFunction? callback)
    {
        KillTween();
        if (layerTween == LayerTween.NONE)
        {
            RunCallback(callback);
            return;
        }
        var rect = SceneObject.LayoutRect;
        Tween? tween = null;
        switch (layerTween)
        {
            case LayerTween.FROMLEFT when rect is not null:
                rect.AnchoredPosition = new Vector2(-640f, 0f);
                tween = rect.TweenAnchorPosX(0f, TweenSeconds);
                break;
            case LayerTween.FROMBOTTOM when rect is not null:
                rect.AnchoredPosition = new Vector2(0f, -UIRoot.DesignHeight);
                tween = rect.TweenAnchorPosY(0f, TweenSeconds);
                break;
            case LayerTween.SCALE:
                Transform.LocalScale = new Vector3(0.1f);
                tween = Transform.TweenScale(1f, TweenSeconds);
                break;
        }
        if (tween is null)
        {
            RunCallback(callback);
            return;
        }
        GetBlock().TweenShow(layerTween);
        Keep(tween, callback);
    }

    private void TweenClose(LuaFunction? callback)
    {
        KillTween();
        if (closeTween == LayerTween.NONE)
        {
            RunCallback(callback);
            return;
        }
        var rect = SceneObject.LayoutRect;
        Tween? tween = closeTween switch
        {
            LayerTween.FROMLEFT when rect is not null => rect.TweenAnchorPosX(-640f, TweenSeconds),
            LayerTween.FROMBOTTOM when rect is not null => rect.TweenAnchorPosY(-UIRoot.DesignHeight, TweenSeconds),
            LayerTween.SCALE => Transform.TweenScale(0f, TweenSeconds),
            _ => null,
        };
        if (tween is null)
        {
            RunCallback(callback);
            return;
        }
        // The backdrop follows the opening tween's direction, not the closing one's.
        GetBlock().TweenClose(layerTween);
        Keep(tween, callback);
    }

    private void Keep(Tween tween, LuaFunction? callback)
    {
        if (callback is not null)
        {
            callback.Owner = this;
        }
        tweenCallback = callback;
        curTweener = tween;
        tween.SetTarget(this).SetEase(Ease.OutQuint).OnComplete(() =>
        {
            if (!ReferenceEquals(curTweener, tween))
            {
                return;
            }
            curTweener = null;
            var f = tweenCallback;
            tweenCallback = null;
            RunCallback(f);
        });
    }

    /// <summary>Stops the running tween where it stands; its callback is dropped, never called.</summary>
    private void KillTween()
    {
        curTweener?.Kill(false);
        curTweener = null;
        LuaCallGuard.Release(ref tweenCallback);
    }

    private void RunCallback(LuaFunction? callback)
    {
        if (callback is null)
        {
            return;
        }
        using (callback)
        {
            if (!callback.IsAlive)
            {
                return;
            }
            var r = callback.Call();
            if (!r.Success)
            {
                LuaCallGuard.Report("UILayer " + SceneObject.Name + " tween callback err : ", r);
            }
        }
    }

    /// <summary>Detaches the screen, drops every script callback inside it, then caches or destroys it.</summary>
    public void CloseSelf(string path)
    {
        if (isClosed)
        {
            Logger.LogError("UILayer {0}: CloseSelf on a screen already closed ({1})", SceneObject.Name, path);
            return;
        }
        isClosed = true;
        KillTween();
        ZVExecuteFunc.ExecuteRemoveFromParent(Transform);
        ZVExecuteFunc.ExecuteClear(Transform);
        if (isCache)
        {
            UIManager.Instance.AddToCache(path, Transform);
            return;
        }
        World.Destroy(SceneObject);
        Transform.SetParent(null, true);
    }

    /// <summary>Whether <see cref="CloseSelf"/> ran since the screen was last attached.</summary>
    public bool IsClosed => isClosed;

    public void HideSelf()
    {
        if (Raycaster is { } r)
        {
            r.Enabled = false;
        }
        ZVExecuteFunc.ExecuteActive(Transform, false);
    }

    public void ReShowSelf()
    {
        if (Raycaster is { } r)
        {
            r.Enabled = true;
        }
        ZVExecuteFunc.ExecuteActive(Transform, true);
    }

    public void SetCanvas(bool value) => ZVExecuteFunc.ExecuteCanvas(Transform, value);

    /// <summary>Puts the screen's own object (not its children) on the render layer "OutUI", or back on "UI".</summary>
    public void SetOutUI(bool isOutUI) => SceneObject.Layer = isOutUI ? ZVLayerConst.OutUILayer : ZVLayerConst.UILayer;

    public void SetSortOrderIndex(int index, bool andSortAll)
    {
        Transform.SetSiblingIndex(index);
        if (andSortAll)
        {
            SortOrder();
        }
    }

    public void SetAsLastSortOrder()
    {
        Transform.SetAsLastSibling();
        SortOrder();
    }

    public void SetBlock(bool isActive) => GetBlock().SetBlock(isActive, blockType);

    /// <summary>The widget bound under <paramref name="key"/>; <paramref name="type"/> is not used.</summary>
    public EngineObject? GetWidget(string key, string type)
    {
        _ = type;
        uiBind = uiBind is { IsDestroyed: false } ? uiBind : GetComponent<UIBind>();
        return uiBind?.GetWidget(key);
    }

    public void Clear() => LuaCallGuard.Release(ref forLuaEvent);

    public void AttachToParent()
    {
    }

    public void RemoveFromParent() => SendEvent(LayerEventCode.Destoryed);

    private UIBlock GetBlock()
    {
        if (uiBlock is not { IsDestroyed: false })
        {
            uiBlock = GetComponent<UIBlock>() ?? SceneObject.AddComponent<UIBlock>();
        }
        uiBlock.uiLayer = this;
        return uiBlock;
    }
}
