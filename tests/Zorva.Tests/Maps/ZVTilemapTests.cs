/*
 * Checks how a tilemap component ties a tagged camera, a grid and its tile layers together. Each
 * test builds objects in a headless world through MapCamera and Map, then calls the map directly
 * or steps one frame. The zoom tests read the result off the camera; the conversion and layer
 * tests compare with coordinates worked out from screen size, camera position and cell size.
 * Setting the scale zooms at once, so the screen size, height and pixel density must be in place
 * before it.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Engine.Tiles;

namespace Zorva.Tests.Maps;

public class ZVTilemapTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so objects, tags and screen size do not carry
    /// over from one test to the next.
    /// </summary>
    private readonly HeadlessHost host = new(new WorldOptions { Profile = DeviceProfile.Desktop, DataFolder = Path.Combine(Path.GetTempPath(), "zorva-maps-unused") });

    private World World => host.World;

    private Camera MapCamera(string tag = ZVTilemap.TAG_CAMERA, string name = "MapCamera")
    {
        var camera = World.CreateObject(name).AddComponent<Camera>();
        camera.SceneObject.Tag = tag;
        return camera;
    }

    /// <summary>
    /// Puts the grid and the map on one object and links them by hand through m_MapGrid, which
    /// layer lookups depend on.
    /// </summary>
    private ZVTilemap Map(Vector3? cellSize = null)
    {
        var obj = World.CreateObject("Town");
        var grid = obj.AddComponent<Grid>();
        grid.CellSize = cellSize ?? new Vector3(1f, 1f, 0f);
        var map = obj.AddComponent<ZVTilemap>();
        map.m_MapGrid = grid;
        return map;
    }

    /// <summary>
    /// The expected size is height / (2 * density * scale): 1280 / (2 * 200 * 1) = 3.2 and 720 / (2
    /// * 100 * 0.5) = 7.2. A height of 0.0001 or less gives way to the screen's 1920 pixels: 1920 /
    /// (2 * 100 * 2) = 4.8.
    /// </summary>
    [Theory]
    [InlineData(1280f, 200f, 1f, 3.2f)] // the defaults
    [InlineData(0f, 100f, 2f, 4.8f)] // the real 1920-pixel screen height
    [InlineData(0.00005f, 100f, 2f, 4.8f)]
    [InlineData(720f, 100f, 0.5f, 7.2f)]
    public void The_scale_zooms_the_map_camera_from_the_height_and_pixel_density(float height, float pixelsPerUnit, float scale, float size)
    {
        World.Screen.Resize(1080, 1920);
        var camera = MapCamera();
        var map = Map();
        map.m_Height = height;
        map.PixelsPerUnit = pixelsPerUnit;

        // No frame runs here: the setter itself has to zoom the camera, using the height and
        // density set just above.
        map.MapScale = scale;

        Assert.Equal(size, camera.OrthographicSize, 4);
        Assert.Equal(height <= 0.0001f ? 1920f : height, map.Height);
    }

    [Fact]
    public void The_first_frame_zooms_with_the_authored_scale_and_the_camera_is_the_first_tagged_one()
    {
        World.Screen.Resize(1080, 1920);
        var untagged = MapCamera(SceneObject.DefaultTag, "Main");
        var first = MapCamera(name: "first");
        var second = MapCamera(name: "second");
        var map = Map();
        // Writing the field bypasses the setter, so the zoom has to come from the first frame:
        // 1280 / (2 * 200 * 4) = 0.8 with the default height and density. The other two cameras
        // keep their size of 5.
        map.m_MapScale = 4f;

        host.RunFrame();

        Assert.Same(first, map.MapCamera);
        Assert.Equal(0.8f, first.OrthographicSize, 4);
        Assert.Equal(5f, untagged.OrthographicSize);
        Assert.Equal(5f, second.OrthographicSize);
    }

    [Fact]
    public void Without_a_map_camera_the_scale_is_kept_and_screen_conversions_give_zero()
    {
        var map = Map();

        map.MapScale = 3f;
        map.ResetOrthographicSize();

        Assert.Null(map.MapCamera);
        Assert.Equal(3f, map.MapScale);
        Assert.Equal(Vector3.Zero, map.ScreenToWorld(new Vector3(10f, 10f, 0f)));
        Assert.Equal(Vector3.Zero, map.WorldToScreen(new Vector3(1f, 1f, 0f)));
    }

    [Fact]
    public void Screen_points_go_through_the_map_camera_and_cells_through_the_grid()
    {
        World.Screen.Resize(400, 300);
        var camera = MapCamera();
        // A size of 1.5 spans 3 units over 300 pixels, so 100 pixels make one unit. Screen point
        // (300, 250) lies 100 pixels right of and above the centre (200, 150), which gives (10 +
        // 1, 20 + 1). Its z of 10 is the distance in front of a camera at z -10, hence 0.
        camera.OrthographicSize = 1.5f;
        camera.Transform.Position = new Vector3(10f, 20f, -10f);
        var map = Map(new Vector3(2f, 2f, 0f));

        var world = map.ScreenToWorld(new Vector3(300f, 250f, 10f));

        Assert.Equal(new Vector3(11f, 21f, 0f), world);
        Assert.Equal(new Vector3(300f, 250f, 10f), map.WorldToScreen(world));
        // With cells of 2 units, 11 / 2 = 5.5 and 21 / 2 = 10.5 fall in cell (5, 10), whose world
        // position is its lower corner (10, 20).
        Assert.Equal(new CellCoord(5, 10), map.WorldToCell(world));
        Assert.Equal(new Vector3(10f, 20f, 0f), map.CellToWorld(new CellCoord(5, 10)));
        Assert.Equal(new CellCoord(5, 10), map.LocalToCell(map.WorldToLocal(world)));
        Assert.Equal(map.CellToWorld(new CellCoord(1, 2)), map.LocalToWorld(map.CellToLocal(new CellCoord(1, 2))));
        Assert.Equal(new Vector3(2f, 2f, 0f), map.GetCellSize());
    }

    /// <summary>
    /// In the first two rows 0.5 and 2.5 go down while 1.5 and 3.5 go up, which neither truncation
    /// nor rounding halves away from zero would give. The third row sits just beside a half, where
    /// the nearest integer wins.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f, -0.5f, 0, 2, 0)]
    [InlineData(2.5f, 3.5f, -1.5f, 2, 4, -2)]
    [InlineData(2.4999f, -2.5001f, 7f, 2, -3, 7)]
    public void ToVector3Int_rounds_halves_to_the_even_neighbour(float x, float y, float z, int cx, int cy, int cz)
    {
        Assert.Equal(new CellCoord(cx, cy, cz), ZVTilemap.ToVector3Int(new Vector3(x, y, z)));
        Assert.Equal(new CellCoord(cx, cy, 0), ZVTilemap.ToVector3Int(new Vector2(x, y)));
    }

    [Fact]
    public void A_missing_layer_has_no_tile_and_a_layer_is_found_by_its_path_below_the_grid()
    {
        var map = Map();
        var ground = map.SceneObject.CreateChild("Layers").CreateChild("Ground").AddComponent<Tilemap>();
        var tile = new ZVTile { m_Info = "well" };
        ground.SetTile(new CellCoord(3, 4), tile);

        Assert.False(map.HasTile("Roofs", new CellCoord(3, 4)));
        Assert.Null(map.GetTile("Roofs", new CellCoord(3, 4)));
        Assert.Null(map.GetTilemap("Ground")); // a path from the grid's object, not a name anywhere
        Assert.True(map.HasTile("Layers/Ground", new CellCoord(3, 4)));
        Assert.Same(tile, map.GetTile("Layers/Ground", new CellCoord(3, 4)));
        // Swapped coordinates must miss, which proves that x and y are not exchanged on the way to
        // the layer.
        Assert.False(map.HasTile("Layers/Ground", new CellCoord(4, 3)));

        // The lookup starts at the grid, so without one even an existing path answers false
        // instead of throwing.
        map.m_MapGrid = null;
        Assert.False(map.HasTile("Layers/Ground", new CellCoord(3, 4)));
    }
}
