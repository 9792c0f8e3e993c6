using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Engine.Tiles;

namespace Zorva.Tests.UI;

/// <summary>
/// The demo's town map, driven by the game's own scripts: opened from the lobby, dragged past its
/// edges (the camera stops at them), tapped on tagged tiles, and closed again, which lets the map go.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoMapTests : IDisposable
{
    // The town is 24 x 30 cells of one unit; 1280 x 0.5 / 80 pixels a unit gives 8 units above and
    // below the camera, so on the 540 x 960 screen a cell is 60 pixels and the view 9 x 16 cells.
    private const float HalfHeight = 8f;
    private const float PixelsPerCell = 60f;

    private DemoGame? started;

    /// <summary>The demo on the desktop's screen, unless a test started it on another.</summary>
    private DemoGame game => started ??= new DemoGame();

    public void Dispose() => started?.Dispose();

    private TilemapManager Maps => TilemapManager.Instance;

    private ZVTilemap OpenMap()
    {
        game.Tap(game.World.Find("Home/MapEntry")!);
        game.Host.RunFrames(10);
        Assert.NotNull(game.Screen("MapView"));
        return Maps.GetMap("town") ?? throw new InvalidOperationException("no town: " + string.Join("; ", game.Script.Errors));
    }

    private Vector2 ScreenOf(ZVTilemap map, CellCoord cell)
    {
        var at = map.WorldToScreen(map.MapGrid!.GetCellCenterWorld(cell));
        return new Vector2(at.X, at.Y);
    }

    private string? LastTag() => game.Script.Eval<string>("(require('Game.Map.MapView').lastTap or {}).tag");

    private int Taps() => (int)game.Script.Eval<long>("#require('Game.Map.MapView').taps");

    [Fact]
    public void The_map_opens_from_the_lobby_over_the_well_with_both_layers_drawn_under_the_screen()
    {
        // Another scene's camera, looking elsewhere: the town is still drawn through its own.
        var other = game.World.CreateObject("SceneCamera").AddComponent<Camera>();
        other.Transform.Position = new Vector3(100f, 100f, -10f);
        var map = OpenMap();
        var camera = map.MapCamera!;

        Assert.Equal(HalfHeight, camera.OrthographicSize, 3);
        Assert.Equal(new Vector2(270f, 480f), ScreenOf(map, new CellCoord(10, 15)));
        Assert.True(Assert.IsType<ZVTile>(map.GetTile("Town", new CellCoord(10, 15))).isInfo("well"));
        var ground = game.Host.DrawnItems.Where(i => i.Source?.Name == "Ground").ToArray();
        var town = game.Host.DrawnItems.Where(i => i.Source?.Name == "Town").ToArray();
        // Only the cells in view (and one beyond each edge) are drawn, not the whole town.
        Assert.InRange(ground.Length, 9 * 16, 12 * 19);
        Assert.NotEmpty(town);
        Assert.All(ground, i => Assert.Equal(-50, i.SortingOrder));
        Assert.All(town, i => Assert.Equal(-49, i.SortingOrder));
        var well = Assert.Single(town, i => i.Quad.Bounds.Contains(new Vector2(270f, 480f)));
        Assert.Equal(new Rect(240f, 450f, 60f, 60f), well.Quad.Bounds);
        Assert.Same(camera, game.Host.World.RenderList.CameraFor(map.SceneObject.Layer));
        Assert.True(game.Logged("MapView opened town: 24 x 30 cells, 720 ground tiles"));
        Assert.Empty(game.Script.Errors);
    }

    [Theory]
    [InlineData(250f, -400f, 4.5f, 22f)] // right and down: the camera goes to the town's top-left corner
    [InlineData(-250f, 400f, 19.5f, 8f)] // left and up: its bottom-right corner
    public void A_drag_past_the_edges_stops_the_camera_at_them_and_taps_nothing(float dx, float dy, float x, float y)
    {
        var map = OpenMap();
        var camera = map.MapCamera!.Transform;
        var before = camera.Position;

        // Half-way first: the camera follows the finger, one unit for every 60 pixels.
        game.Drag(new Vector2(270f, 480f), new Vector2(-120f, 60f), steps: 6);
        Assert.Equal(before.X + 2f, camera.Position.X, 3);
        Assert.Equal(before.Y - 1f, camera.Position.Y, 3);

        // Five more sweeps across the screen take the camera 21 by 33 units, far past the edges.
        for (var i = 0; i < 5; i++)
        {
            game.Drag(new Vector2(270f - dx / 2f, 480f - dy / 2f), new Vector2(dx, dy), steps: 8);
        }

        Assert.Equal(x, camera.Position.X, 3);
        Assert.Equal(y, camera.Position.Y, 3);
        Assert.Equal(-10f, camera.Position.Z);
        // The view's far corners are the town's: nothing beyond its edge shows.
        var low = map.ScreenToWorld(Vector3.Zero);
        var high = map.ScreenToWorld(new Vector3(540f, 960f, 0f));
        Assert.InRange(low.X, -0.001f, 15.001f);
        Assert.InRange(high.X, 8.999f, 24.001f);
        Assert.InRange(low.Y, -0.001f, 14.001f);
        Assert.InRange(high.Y, 15.999f, 30.001f);
        Assert.Equal(0, Taps());
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void Tapping_tagged_tiles_names_the_place_and_an_untagged_one_names_nothing()
    {
        var map = OpenMap();
        var view = game.Screen("MapView")!.Transform;

        game.Tap(ScreenOf(map, new CellCoord(10, 15)));

        Assert.Equal("well", LastTag());
        Assert.Equal("Old well", game.Script.Eval<string>("require('Game.Map.MapView').lastTap.name"));
        Assert.Equal("Old well\nThe heart of the town square", DemoGame.TextOf(view, "PlacePanel/Place"));
        Assert.True(game.Logged("MapView tapped well at (10, 15)"));

        // The shop beside the square, one cell right and one up of the inn's row: (13, 16).
        game.Tap(ScreenOf(map, new CellCoord(13, 16)));
        Assert.Equal("shop", LastTag());
        Assert.Equal(13L, game.Script.Eval<long>("require('Game.Map.MapView').lastTap.x"));

        // Plain grass next to the well's square has no tag: the hint comes back.
        game.Tap(ScreenOf(map, new CellCoord(7, 17)));
        Assert.Null(LastTag());
        Assert.Equal("Drag to look around, tap a place", DemoGame.TextOf(view, "PlacePanel/Place"));
        Assert.Equal(new[] { "well", "shop", "" }, game.Script.Eval<string>("table.concat(require('Game.Map.MapView').taps, ',')")!.Split(','));

        // Only the last 16 taps are kept: 17 in all drop the first.
        for (var i = 0; i < 14; i++)
        {
            game.Tap(ScreenOf(map, new CellCoord(10, 15)));
        }
        var kept = game.Script.Eval<string>("table.concat(require('Game.Map.MapView').taps, ',')")!.Split(',');
        Assert.Equal(16, kept.Length);
        Assert.Equal(["shop", ""], kept[..2]);
        Assert.All(kept[2..], t => Assert.Equal("well", t));
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void On_a_tall_phone_the_map_takes_the_taps_over_the_whole_screen_not_the_lobby_under_it()
    {
        started = new DemoGame(DeviceProfile.Android);
        game.Tap(game.World.Find("Home/MapEntry")!);
        game.Host.RunFrames(10);
        var bag = game.World.Find("Home/TabBar/BagTab")!;
        // The lobby's tab bar sits at the screen's bottom, below the screens' design area.
        Assert.True(game.CentreOf(bag).Y < (game.World.Screen.Height - 1280f * 1080f / 720f) / 2f);

        game.Tap(game.CentreOf(bag));
        game.Host.RunFrames(30);

        Assert.Null(game.Screen("BagView"));
        Assert.Equal(1L, game.Script.Eval<long>("#require('Game.Map.MapView').taps"));
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void A_soft_restart_with_the_map_open_destroys_the_map_and_its_camera()
    {
        var map = OpenMap();

        // The restart runs main again in a new environment; the lobby scene stays loaded.
        game.Script.Do("Zorva.ForLua.restartGame('map')");
        Assert.True(game.Host.RunUntil(() => !RestartGame.InProgress && game.Logged("main start: Zorva " + Readme.Version + ", restarted for map"), 600), "the restart never ended");
        game.Host.RunFrames(5);

        Assert.True(map.IsDestroyed);
        Assert.Empty(Maps.m_Maps);
        Assert.Null(game.Screen("MapView"));
        Assert.Null(Camera.FindWithTag(game.World, ZVTilemap.TAG_CAMERA));
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void Back_returns_to_the_lobby_and_lets_the_map_go_and_the_next_visit_loads_it_again()
    {
        var map = OpenMap();
        var camera = map.MapCamera!;

        game.Tap(game.Screen("MapView")!.Transform.Find("TopBar/Back")!.SceneObject);
        game.Host.RunFrames(10);

        Assert.Null(game.Screen("MapView"));
        Assert.Null(Maps.GetMap("town"));
        Assert.Empty(Maps.m_Maps);
        Assert.True(map.IsDestroyed);
        Assert.True(camera.IsDestroyed);
        Assert.True(game.Logged("删除成功 = town"));
        Assert.DoesNotContain(game.Host.DrawnItems, i => i.Source?.Name is "Ground" or "Town");
        Assert.Null(Camera.FindWithTag(game.World, ZVTilemap.TAG_CAMERA));
        Assert.True(game.World.Find("Home/TabBar")!.ActiveInHierarchy);

        var again = OpenMap();
        Assert.NotSame(map, again);
        Assert.Equal(2, game.Script.Log.Console.Count(c => c.Line.EndsWith("添加成功 = town", StringComparison.Ordinal)));
        Assert.Empty(game.Script.Errors);
    }
}
