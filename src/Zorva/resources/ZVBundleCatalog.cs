using Zorva.Engine;
using Zorva.Engine.Assets;

namespace Zorva;

/// <summary>
/// Binds the game's catalog of open bundles (<see cref="AssetCatalog.Default"/>) to the world the
/// framework runs in: templates in its bundles name the world's component types, its scenes can
/// be entered by name (before the host's own scene lists), scene files resolve their assets through it, and unloading spares what
/// live scenes and held reference records use. A new world starts from a closed catalog.
/// </summary>
internal static class ZVBundleCatalog
{
    private static readonly HeldRecords Held = new();
    private static World? boundWorld;
    private static WorldAssetReferences? sceneReferences;

    public static AssetCatalog Current
    {
        get
        {
            var world = ZVApplication.World;
            if (!ReferenceEquals(world, boundWorld))
            {
                Bind(world);
            }
            return AssetCatalog.Default;
        }
    }

    /// <summary>The catalog, or nothing while the framework runs in no world.</summary>
    public static AssetCatalog? IfStarted => ZVApplication.IsStarted ? Current : null;

    /// <summary>
    /// Ends the binding with the run: what the run opened is closed (its objects destroyed), so a
    /// later world starts from a closed catalog and keeps what its host opens before it starts.
    /// </summary>
    public static void Release()
    {
        if (boundWorld is null)
        {
            return;
        }
        var catalog = AssetCatalog.Default;
        catalog.CloseAll(destroyLoadedObjects: true);
        if (sceneReferences is not null)
        {
            catalog.RemoveReferenceSource(sceneReferences);
            sceneReferences = null;
        }
        catalog.RemoveReferenceSource(Held);
        boundWorld = null;
    }

    private static void Bind(World world)
    {
        var catalog = AssetCatalog.Default;
        // What an earlier world opened belongs to that run (one that ended released it already).
        // Before the first binding the catalog holds only what the host opened for this world (its
        // first scene's assets): kept.
        if (boundWorld is not null)
        {
            catalog.CloseAll(destroyLoadedObjects: true);
        }
        if (sceneReferences is not null)
        {
            catalog.RemoveReferenceSource(sceneReferences);
        }
        RegisterDataAssetTypes();
        catalog.ComponentTypes = world.ComponentTypes;
        catalog.Limits = world.Limits;
        sceneReferences = new WorldAssetReferences(world);
        catalog.AddReferenceSource(sceneReferences);
        catalog.AddReferenceSource(Held);
        // A scene in an open bundle wins over the host's lists: the switch opens the scene's bundle
        // through the search list (hot-update copy first), and that copy is the one to enter.
        world.Scenes.BuiltInScenes.AddFirst(new BundleSceneSource(catalog));
        // A host that gave the world its own resolver keeps it.
        if (world.Assets is AssetTable { Count: 0 })
        {
            world.Assets = catalog;
        }
        boundWorld = world;
    }

    private static void RegisterDataAssetTypes()
    {
        DataAssetTypes.Register<ZVSpriteObj>(nameof(ZVSpriteObj));
        DataAssetTypes.Register<ZVSpriteObj>(typeof(ZVSpriteObj).FullName!);
        DataAssetTypes.Register<ZVTextureObj>(nameof(ZVTextureObj));
        DataAssetTypes.Register<ZVTextureObj>(typeof(ZVTextureObj).FullName!);
        // Story trees in bundles name the framework's tasks.
        StoryTasks.Register();
    }

    /// <summary>
    /// What the release pool still holds counts as used. Assets are held by the pool already; a
    /// parsed template is not an asset, so it is reported here for the template asset that owns it.
    /// </summary>
    private sealed class HeldRecords : IAssetReferenceSource
    {
        public void CollectAssetReferences(ICollection<EngineObject> into)
        {
            if (!ZVApplication.IsStarted)
            {
                return;
            }
            foreach (var record in AutoReleasePool.Instance.Objects)
            {
                if (record.obj is Template { IsDestroyed: false } template)
                {
                    into.Add(template);
                }
            }
        }
    }
}
