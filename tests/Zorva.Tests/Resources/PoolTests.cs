/*
 * Checks how a pool fills, grows, hands out and takes back copies of a template, and how the pool
 * manager instantiates bundled templates and destroys the results. The constructor gives each test
 * a started world with the demo bundles, a "Cell" template with a "Label" child, and a "Pools"
 * object that the pool roots hang under. Most expected counts follow from two rules: a pool starts
 * with max(count, 1) + 1 copies, and a take that finds only 2 free copies must first grow the
 * pool.
 */
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;

namespace Zorva.Tests.Resources;

[Collection(nameof(FrameworkState))]
public sealed class PoolTests : IDisposable
{
    private readonly ZorvaWorld zorva = new();
    private readonly SceneObject template;
    private readonly SceneObject holder;

    public PoolTests()
    {
        // The order matters: the build takes its target folder from the configuration of a started
        // world, and the frame then starts the managers with the bundles in place.
        zorva.Start(Main.LaunchSceneName);
        DemoContent.BuildInto(zorva);
        zorva.Host.RunFrame();
        template = zorva.World.CreateObject("Cell");
        template.CreateChild("Label");
        holder = zorva.World.CreateObject("Pools");
    }

    public void Dispose() => zorva.Dispose();

    /// <summary>
    /// The name "cells" is also given to the copies and, with "Pool" added, to the root.
    /// </summary>
    private Pool NewPool(int initialCount, PoolInflationType type) => new("cells", template, holder, initialCount, type);

    /// <summary>
    /// Counts 0 and 1 both give 1 + 1 = 2 copies, and 3 gives 3 + 1 = 4.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void A_new_pool_holds_max_of_the_count_and_1_plus_1_inactive_copies_under_its_root(int initialCount, int copies)
    {
        var pool = NewPool(initialCount, PoolInflationType.INCREMENT);

        Assert.Equal(copies, pool.AvailableCount);
        var root = pool.Root!;
        Assert.Equal("cellsPool", root.Name);
        Assert.Same(holder.Transform, root.Transform.Parent);
        Assert.Equal(copies, root.Transform.Children.Count);
        Assert.All(root.Transform.Children, c =>
        {
            Assert.Equal("cells", c.Name);
            Assert.False(c.SceneObject.ActiveSelf);
            Assert.True(c.SceneObject.GetComponent<PoolObject>()!.isPooled);
            Assert.NotNull(c.Find("Label"));
        });
        // Only the copies carry the pool component; the template itself is left as it was.
        Assert.Null(template.GetComponent<PoolObject>());
    }

    [Fact]
    public void With_INCREMENT_a_pool_of_2_grows_to_3_before_taking_one()
    {
        // A count of 0 gives 2 copies. The take adds one, which makes 3, and removes one, which
        // leaves 2 free.
        var pool = NewPool(0, PoolInflationType.INCREMENT);

        var taken = pool.NextAvailableObject(autoActive: true)!;

        Assert.Equal(2, pool.AvailableCount);
        // A taken copy stays under the root, so the children are the free and the used copies
        // together: 2 + 1.
        Assert.Equal(3, pool.Root!.Transform.Children.Count);
        Assert.Equal(1, pool.ObjectsInUse);
        Assert.True(taken.ActiveSelf);
        Assert.False(taken.GetComponent<PoolObject>()!.isPooled);
        // Without autoActive the copy is handed out still inactive, and switching it on is left to
        // the caller.
        Assert.False(pool.NextAvailableObject(autoActive: false)!.ActiveSelf);
    }

    [Fact]
    public void With_DOUBLE_taking_from_2_copies_and_none_in_use_first_adds_2()
    {
        var pool = NewPool(0, PoolInflationType.DOUBLE);

        // Growing adds the free copies plus those in use, here 2 + 0, so there are 4 copies and 3
        // stay free.
        pool.NextAvailableObject(true);
        Assert.Equal(3, pool.AvailableCount);
        Assert.Equal(4, pool.Root!.Transform.Children.Count);

        // Three free copies are enough, so this take adds none and leaves 2.
        pool.NextAvailableObject(true);
        // Two copies left and two in use: it grows by 2 + 2 before the third take.
        Assert.Equal(2, pool.AvailableCount);
        pool.NextAvailableObject(true);
        // 2 free + 4 new - 1 taken = 5.
        Assert.Equal(5, pool.AvailableCount);
        Assert.Equal(3, pool.ObjectsInUse);
    }

    [Fact]
    public void An_unknown_inflation_type_hands_out_nothing_once_the_pool_runs_low()
    {
        // A count of 2 gives 3 copies, so the first take needs no growth. The second finds 2 free,
        // cannot grow with this type, and returns null without using either of them.
        var pool = NewPool(2, (PoolInflationType)7);

        Assert.NotNull(pool.NextAvailableObject(true));
        Assert.Null(pool.NextAvailableObject(true));
        Assert.Equal(2, pool.AvailableCount);
    }

    [Fact]
    public void Returning_puts_the_copy_back_and_returning_it_twice_counts_twice_but_pools_it_once()
    {
        var pool = NewPool(2, PoolInflationType.INCREMENT);
        var taken = pool.NextAvailableObject(true)!;
        // The new name lets the check below show that a return restores the pool's own name.
        taken.Name = "In use";
        var po = taken.GetComponent<PoolObject>()!;

        pool.ReturnObjectToPool(po);
        Assert.Equal(3, pool.AvailableCount);
        Assert.Equal(0, pool.ObjectsInUse);
        Assert.Equal("cells", taken.Name);
        Assert.False(taken.ActiveSelf);
        Assert.True(po.isPooled);

        // The count in use drops even for a copy that is already pooled, here from 0 to -1, but
        // the copy is not added to the free ones again.
        pool.ReturnObjectToPool(po);
        Assert.Equal(3, pool.AvailableCount);
        Assert.Equal(-1, pool.ObjectsInUse);
    }

    [Fact]
    public void A_copy_of_another_pool_is_refused_on_the_console_and_kept_out()
    {
        var pool = NewPool(1, PoolInflationType.INCREMENT);
        // Both pools share the template and the holder and differ in name. The error names the
        // copy's own pool first, then the one that refused it.
        var other = new Pool("items", template, holder, 1, PoolInflationType.INCREMENT);
        var stranger = other.NextAvailableObject(true)!;
        var before = pool.AvailableCount;

        pool.ReturnObjectToPool(stranger.GetComponent<PoolObject>()!);

        Assert.Equal(before, pool.AvailableCount);
        // A refused copy leaves the bookkeeping alone: an accepted return would have taken this
        // count from 0 to -1.
        Assert.Equal(0, pool.ObjectsInUse);
        Assert.True(stranger.ActiveSelf);
        Assert.Same(other.Root!.Transform, stranger.Transform.Parent);
        Assert.Contains("Trying to add object to incorrect pool items cells", zorva.Log.Errors);
    }

    [Fact]
    public void A_pool_without_a_template_stays_empty_without_a_root()
    {
        var pool = new Pool("none", null, holder, 3, PoolInflationType.INCREMENT);

        Assert.Null(pool.Root);
        Assert.Equal(0, pool.AvailableCount);
        Assert.Null(pool.NextAvailableObject(true));
        Assert.Empty(holder.Transform.Children);
    }

    [Fact]
    public void A_pool_of_a_bundled_template_hands_out_copies_of_its_tree()
    {
        // A pool copies a scene object, so the bundled template is instantiated first and that
        // instance serves as the pool's template.
        var loaded = ObjectPoolManager.LoadPrefabAndInstantiate(DemoContent.RewardItem, null)!;
        var pool = new Pool("reward", loaded, holder, 2, PoolInflationType.DOUBLE);

        var copy = pool.NextAvailableObject(true)!;

        Assert.Equal("Coin.png", copy.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal("Star.png", copy.Transform.Find("Star")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
    }

    [Fact]
    public void LoadPrefabAndInstantiate_makes_a_copy_of_a_real_template_with_its_sprites_and_nested_templates()
    {
        var parent = zorva.World.CreateObject("Rewards").Transform;

        var panel = ObjectPoolManager.LoadPrefabAndInstantiate(DemoContent.RewardPanel, parent)!;
        var again = ObjectPoolManager.LoadPrefabAndInstantiate(DemoContent.RewardPanel, parent)!;

        Assert.Same(parent, panel.Transform.Parent);
        Assert.NotSame(panel, again);
        Assert.Equal("RewardPanel", panel.Name);
        var panelSprite = panel.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Equal("Panel.png", panelSprite.Name);
        Assert.Equal(new System.Numerics.Vector4(4, 4, 4, 4), panelSprite.Border);
        Assert.Equal(["First", "Second"], panel.Transform.Children.Select(c => c.Name));
        var first = panel.Transform.Find("First")!;
        Assert.Equal(-0.5f, first.LocalPosition.X);
        Assert.Equal("Coin.png", first.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        var star = first.Find("Star")!.SceneObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal("Star.png", star.Sprite!.Name);
        Assert.Equal(2, star.SortingOrder);
        // Both copies share the loaded sprites; the bundle was opened once.
        Assert.Same(panelSprite, again.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Single(zorva.Log.Console, c => c.Line.StartsWith("zvassets_effect_prefab_rewardpanel.prefab.zv  BuildInAB", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadPrefabAndInstantiate_of_a_missing_template_gives_nothing_and_DestoryObj_destroys_at_the_end_of_the_frame()
    {
        Assert.Null(ObjectPoolManager.LoadPrefabAndInstantiate("Assets/ZVAssets/effect/prefab/None.prefab", null));
        Assert.Contains("LoadAssetBundle has not find zvassets_effect_prefab_none.prefab.zv", zorva.Log.Errors);
        Assert.Null(ObjectPoolManager.LoadPrefabAndInstantiate(string.Empty, null));

        var item = ObjectPoolManager.LoadPrefabAndInstantiate(DemoContent.RewardItem, null)!;
        // Passing isRecovery does not save the object here: it lives on until the frame has run
        // and is then destroyed.
        ObjectPoolManager.DestoryObj(item, isRecovery: true);
        Assert.False(item.IsDestroyed);
        zorva.Host.RunFrame();
        Assert.True(item.IsDestroyed);
    }

    [Fact]
    public void A_held_template_record_survives_unloading_and_still_instantiates()
    {
        var record = ResourceManager.LoadPrefab(DemoContent.RewardItem, typeof(Template))!;
        var template = Assert.IsType<Template>(record.obj);

        // No frame runs between the load and this call, so the periodic sweep of records has had
        // no chance to let go of the template.
        ResourceManager.UnloadUnusedAssets();

        Assert.False(template.IsDestroyed);
        Assert.NotNull(zorva.World.Instantiate(template)!.GetComponent<SpriteRenderer>()!.Sprite);
    }
}
