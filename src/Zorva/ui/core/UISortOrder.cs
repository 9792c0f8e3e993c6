/*
 * Applies sorting as an offset: Init walks the subtree once and stores each renderer's or canvas's
 * current order, and SortOrder later writes the holding layer's canvas order plus that stored
 * number. The records must be taken before the first SortOrder, since afterwards the live values
 * already contain a layer's order. With a UIPrefabAsyncLoader on the same object, Init is left to
 * the loader's LoadFinish, which then calls SortOrder. ActiveFalse and ActiveDefault are a
 * separate path that switches the whole object, and only when the subtree holds an effect.
 */
using Zorva.Engine;
using Zorva.Engine.Particles;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// Records once the sorting orders a part of a screen was authored with (nested canvases,
/// particle effects, sprite and trail renderers) and re-applies them relative to the order of the
/// screen or virtual layer that holds it whenever the screens are renumbered. Effects are switched
/// off while their screen is hidden and back to their authored state when it is shown.
/// </summary>
public sealed class UISortOrder : Behaviour, IEffectActive
{
    [NotAuthored]
    public UILayerSortOder? parentLayer;
    [NotAuthored]
    public List<CanvasOrder> canvasList = [];
    [NotAuthored]
    public List<ParticleSystemOrder> particleList = [];
    [NotAuthored]
    public List<SpriteRendererOrder> spriteRendererList = [];
    [NotAuthored]
    public List<TrailRendererOrder> trailRendererList = [];

    private bool hasInit;
    /// <summary>
    /// The initial value is never applied: TakeDefaultActive overwrites it before ActiveDefault
    /// reads it.
    /// </summary>
    private bool defaultActive = true;
    private bool hasInitDefaultActive;
    private bool isThisEffect;

    /// <summary>Whether the subtree holds a particle system or a trail renderer.</summary>
    public bool IsThisEffect => isThisEffect;

    protected override void OnCreate() => InitUnlessLoading();

    /// <summary>
    /// A loader on the object runs Init once its content has arrived. An object that was never
    /// active has not been created yet: its records are taken on first use instead.
    /// </summary>
    private void InitUnlessLoading()
    {
        // With a loader present the subtree may still be empty; running Init now would set hasInit
        // and the loaded content would never be recorded.
        if (!hasInit && GetComponent<UIPrefabAsyncLoader>() is null)
        {
            Init();
        }
    }

    /// <summary>
    /// Runs once. A second pass would read orders that SortOrder has already raised and add the
    /// layer's order twice; objects added to the subtree later are therefore not recorded.
    /// </summary>
    public void Init()
    {
        if (hasInit)
        {
            return;
        }
        hasInit = true;
        parentLayer = FindParentLayer();
        canvasList.Clear();
        particleList.Clear();
        spriteRendererList.Clear();
        trailRendererList.Clear();
        var obj = SceneObject;
        foreach (var c in obj.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            // A canvas that does not override sorting has no order of its own to shift, so it is
            // left out.
            if (c.OverrideSorting)
            {
                canvasList.Add(new CanvasOrder(c, c.SortingOrder));
            }
        }
        var systems = obj.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        foreach (var ps in systems)
        {
            if (ps.GetComponent<ParticleSystemRenderer>() is { } renderer)
            {
                particleList.Add(new ParticleSystemOrder(ps, renderer.SortingOrder));
            }
        }
        foreach (var sr in obj.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            spriteRendererList.Add(new SpriteRendererOrder(sr, sr.SortingOrder));
        }
        var trails = obj.GetComponentsInChildren<TrailRenderer>(includeInactive: true);
        foreach (var tr in trails)
        {
            trailRendererList.Add(new TrailRendererOrder(tr, tr.SortingOrder));
        }
        // Counts the systems found, not the records, so a particle system without a renderer still
        // makes this an effect. Sprites and canvases alone do not.
        isThisEffect = systems.Length > 0 || trails.Length > 0;
    }

    public void SortOrder()
    {
        InitUnlessLoading();
        // Searches again if Init found no layer, for example because the part was attached to its
        // screen afterwards. Once found, the reference is kept.
        parentLayer ??= FindParentLayer();
        // The interface reference stays non-null after the engine object is destroyed, so that
        // state needs its own test.
        if (parentLayer is null || (parentLayer is EngineObject { IsDestroyed: true }))
        {
            return;
        }
        var p = parentLayer.GetCanvas().SortingOrder;
        foreach (var r in canvasList)
        {
            r.SetOrder(p);
        }
        foreach (var r in particleList)
        {
            r.SetOrder(p);
        }
        foreach (var r in spriteRendererList)
        {
            r.SetOrder(p);
        }
        foreach (var r in trailRendererList)
        {
            r.SetOrder(p);
        }
    }

    public void Play()
    {
        // Activated before the systems are played; Stop goes in the reverse order.
        SceneObject.SetActive(true);
        foreach (var r in particleList)
        {
            if (r.ps is { IsDestroyed: false } ps)
            {
                ps.Play();
            }
        }
    }

    public void Stop()
    {
        foreach (var r in particleList)
        {
            if (r.ps is { IsDestroyed: false } ps)
            {
                ps.Stop();
            }
        }
        SceneObject.SetActive(false);
    }

    public void ActiveDefault()
    {
        InitUnlessLoading();
        if (!isThisEffect)
        {
            return;
        }
        TakeDefaultActive();
        SceneObject.SetActive(defaultActive);
    }

    public void ActiveFalse()
    {
        InitUnlessLoading();
        if (!isThisEffect)
        {
            return;
        }
        // The authored state has to be read before the object is switched off, or ActiveDefault
        // would restore "off".
        TakeDefaultActive();
        SceneObject.SetActive(false);
    }

    private void TakeDefaultActive()
    {
        // Read only on the first hide or show. An object authored inactive stores false and stays
        // off when its screen is shown; reading again on a second hide could store the hidden
        // state instead.
        if (!hasInitDefaultActive)
        {
            hasInitDefaultActive = true;
            defaultActive = SceneObject.ActiveSelf;
        }
    }

    /// <summary>
    /// Inactive parents are included so that the layer is also found while its screen is hidden.
    /// </summary>
    private UILayerSortOder? FindParentLayer() => SceneObject.GetComponentInParent<UILayerSortOder>(includeInactive: true);

    /// <summary>
    /// Pairs a canvas with its authored order. SetOrder assigns a sum rather than adding to the
    /// live value, so repeating it does not drift: authored 3 gives 203 under a layer at 200, then
    /// 403 once that layer moves to 400.
    /// </summary>
    public sealed class CanvasOrder(Canvas canvas, int order)
    {
        public Canvas? canvas = canvas;
        public int order = order;

        public void SetOrder(int parentLayerOrder)
        {
            if (canvas is { IsDestroyed: false } c)
            {
                c.SortingOrder = parentLayerOrder + order;
            }
        }
    }

    public sealed class ParticleSystemOrder(ParticleSystem ps, int order)
    {
        public ParticleSystem? ps = ps;
        public int order = order;

        public void SetOrder(int parentLayerOrder)
        {
            // The record holds the system, which Play and Stop need, so the renderer that carries
            // the order is looked up on each call.
            if (ps is { IsDestroyed: false } system && system.GetComponent<ParticleSystemRenderer>() is { } renderer)
            {
                renderer.SortingOrder = parentLayerOrder + order;
            }
        }
    }

    public sealed class SpriteRendererOrder(SpriteRenderer sr, int order)
    {
        public SpriteRenderer? sr = sr;
        public int order = order;

        public void SetOrder(int parentLayerOrder)
        {
            if (sr is { IsDestroyed: false } r)
            {
                r.SortingOrder = parentLayerOrder + order;
            }
        }
    }

    public sealed class TrailRendererOrder(TrailRenderer tr, int order)
    {
        public TrailRenderer? tr = tr;
        public int order = order;

        public void SetOrder(int parentLayerOrder)
        {
            if (tr is { IsDestroyed: false } r)
            {
                r.SortingOrder = parentLayerOrder + order;
            }
        }
    }
}
