/*
 * Checks how TilemapManager loads map templates, keeps them in a registry by name, and lets them
 * go again. Loading is tested with good, missing and unsuitable templates and with a name already
 * taken; adding, removing and Restart are tested on maps made by hand as well. Success and refusal
 * are read from the returned value, from the registry and from the console lines, which Console
 * filters by prefix. The last test does the same work from a script.
 */
using Zorva.Engine;
using Zorva.Engine.Tiles;

namespace Zorva.Tests.Maps;

/// <summary>
/// The manager is reached through a static Instance, so these tests share a collection with others
/// that use the framework's state; xUnit does not run the classes of one collection in parallel.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class TilemapManagerTests : IDisposable
{
    private readonly ScriptWorld w = new(useBundles: true, prepare: z => MapContent.BuildInto(z));

    public void Dispose() => w.Dispose();

    private TilemapManager Manager => TilemapManager.Instance;

    /// <summary>Platform-console lines starting with <paramref name="prefix"/>.</summary>
    private string[] Console(string prefix) =>
        w.Log.Console.Select(c => LogCapture.StripTime(c.Line)).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The unfiltered console, needed where the order of lines with different prefixes matters.
    /// </summary>
    private string[] Lines() => w.Log.Console.Select(c => LogCapture.StripTime(c.Line)).ToArray();

    [Fact]
    public void The_manager_is_up_after_start_up_under_the_root()
    {
        Assert.Contains(nameof(TilemapManager), w.Zorva.ManagerNames());
    }

    [Fact]
    public void A_loaded_map_goes_under_the_manager_renamed_and_registered()
    {
        // With a null parent the map goes under the manager itself, and its object takes the
        // registered name in place of the template's "Town".
        var map = Manager.LoadTilemap("town", MapContent.Town, null);

        Assert.NotNull(map);
        Assert.Equal("town", map.SceneObject.Name);
        Assert.Same(Manager.Transform, map.Transform.Parent);
        Assert.Same(map, Manager.GetMap("town"));
        Assert.NotNull(map.GetTilemap("Layers/Ground"));
        // 添加成功 says that a map was added and 添加失败 that adding failed; 删除成功 and 删除失败 say the same
        // of removing.
        Assert.Equal(["添加成功 = town"], Console("添加"));
    }

    [Fact]
    public void The_same_name_loaded_twice_gives_none_with_one_warning_and_keeps_the_first()
    {
        var parent = w.World.CreateObject("Maps").Transform;
        var first = Manager.LoadTilemap("town", MapContent.Town, parent);
        // Drops the success line of the first load, so that the warning of the second is the only
        // line left to match.
        w.Log.Clear();

        var second = Manager.LoadTilemap("town", MapContent.Town, parent);

        Assert.Null(second);
        Assert.Equal(["添加失败 = town"], Console("添加"));
        Assert.Same(first, Manager.GetMap("town"));
        // Counted without running a frame, so a refused load may not even leave an instance
        // waiting to be destroyed.
        Assert.Equal(1, parent.ChildCount);
        Assert.False(first!.IsDestroyed);
    }

    /// <summary>
    /// The warning names the path when the template is missing, but the map name when the template
    /// loads and holds no map.
    /// </summary>
    [Theory]
    [InlineData("Assets/ZVAssets/Maps/Missing.prefab", "添加失败 = Assets/ZVAssets/Maps/Missing.prefab")]
    [InlineData(MapContent.NotAMap, "添加失败 = broken")]
    public void A_missing_template_or_one_without_a_map_gives_none_and_leaves_nothing(string path, string warning)
    {
        var before = Manager.Transform.ChildCount;

        Assert.Null(Manager.LoadTilemap("broken", path, null));
        // Objects marked for destruction get a frame to go before the children are counted.
        w.Host.RunFrame();

        Assert.Equal([warning], Console("添加"));
        Assert.Equal(before, Manager.Transform.ChildCount);
        Assert.Null(Manager.GetMap("broken"));
    }

    [Fact]
    public void Adding_and_removing_warn_as_they_go_and_removing_keeps_the_object()
    {
        var map = w.World.CreateObject("made").AddComponent<ZVTilemap>();

        Assert.True(Manager.AddMap("field", map));
        Assert.False(Manager.AddMap("field", map));
        Assert.False(Manager.AddMap("nothing", null));
        Assert.Same(map, Manager.RemoveMap("field"));
        Assert.Null(Manager.RemoveMap("field"));
        w.Host.RunFrame();

        // The two filtered lists are joined and then sorted by each line's place in the whole
        // console, which restores the order of the calls. IndexOf finds the first match only, so
        // this works because the five lines differ.
        Assert.Equal(["添加成功 = field", "添加失败 = field", "添加失败 = nothing", "删除成功 = field", "删除失败 = field"],
            Console("添加").Concat(Console("删除")).OrderBy(l => Array.IndexOf(Lines(), l)));
        Assert.False(map.IsDestroyed);
        // Adding renamed the object from "made" to "field", and removing does not give the old
        // name back.
        Assert.Equal("field", map.SceneObject.Name);
    }

    [Fact]
    public void Restart_destroys_added_and_loaded_maps_and_empties_the_registry()
    {
        var loaded = Manager.LoadTilemap("town", MapContent.Town, null)!;
        var added = w.World.CreateObject("made").AddComponent<ZVTilemap>();
        Manager.AddMap("field", added);
        var removed = w.World.CreateObject("kept").AddComponent<ZVTilemap>();
        Manager.AddMap("kept", removed);
        // Taken out before Restart, which must destroy only the maps still registered.
        Manager.RemoveMap("kept");

        Manager.Restart();
        w.Host.RunFrame();

        Assert.True(loaded.SceneObject.IsDestroyed);
        Assert.True(added.SceneObject.IsDestroyed);
        Assert.False(removed.SceneObject.IsDestroyed);
        Assert.Empty(Manager.m_Maps);
        Assert.NotNull(Manager.LoadTilemap("town", MapContent.Town, null)); // the name is free again
    }

    [Fact]
    public void Scripts_load_a_map_fill_a_layer_and_test_tagged_cells()
    {
        // ToVector3Int rounds halves to the even number: (2.5, 3.5) becomes cell (2, 4) and (-0.5,
        // 1.5) becomes (0, 2). WorldToCell rounds down instead, so (2.2, 4.9) finds the same cell
        // (2, 4). Asking for the unknown layer "Layers/Roofs" gives false, not an error.
        w.Do("""
            local V3 = System.Numerics.Vector3
            local map = Zorva.TilemapManager.Instance:LoadTilemap("town", "Assets/ZVAssets/Maps/Town.prefab", nil)
            local tile = Zorva.ZVTile()
            tile.Info = "shop"
            local cell = Zorva.ZVTilemap.ToVector3Int(V3(2.5, 3.5, 0))
            map:GetTilemap("Layers/Ground"):SetTile(cell, tile)
            found = map:GetTile("Layers/Ground", map:WorldToCell(V3(2.2, 4.9, 0)))
            missing = map:HasTile("Layers/Roofs", cell)
            flat = Zorva.ZVTilemap.ToVector3Int(System.Numerics.Vector2(-0.5, 1.5))
            """);

        Assert.True(w.Eval<bool>("found:isInfo('shop')"));
        Assert.False(w.Eval<bool>("found:isInfo('inn')"));
        Assert.False(w.Eval<bool>("missing"));
        Assert.Equal(new CellCoord(0, 2, 0), w.Eval<CellCoord>("flat"));
        var ground = Manager.GetMap("town")!.GetTilemap("Layers/Ground")!;
        Assert.Equal("shop", Assert.IsType<ZVTile>(ground.GetTile(new CellCoord(2, 4))).Info);
    }
}
