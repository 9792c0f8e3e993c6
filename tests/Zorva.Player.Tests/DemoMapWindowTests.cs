using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.Tiles;
using Zorva.Player.Tests.Fixtures;
using static Zorva.Player.Tests.Fixtures.DemoWindowView;

namespace Zorva.Player.Tests;

/// <summary>
/// The demo's town map in a real window of this process, driven with the real mouse: the lobby's
/// map button opens it, a drag moves the town under the finger, known cells show their tiles'
/// colours on the screenshot, a click on the shop names it, and Back lets the map go.
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class DemoMapWindowTests(DisplayServer display) : IDisposable
{
    // Bounds on the frames waited, far above what is needed at the window's paced rate.
    private const int OpenFrames = 600;

    // The tile colours at a cell's centre, as the town's tile sets draw them.
    private static readonly (byte, byte, byte) Grass = (95, 158, 79), Road = (201, 166, 107), Water = (63, 127, 191),
        Plank = (150, 104, 62), ShopRoof = (209, 139, 47), HouseRoof = (181, 71, 58), Leaf = (47, 107, 58), Lantern = (255, 213, 74);

    private readonly DemoWindowSession session = new(display);

    public void Dispose() => session.Dispose();

    [WindowFact]
    public void The_town_map_opens_drags_shows_its_cells_colours_names_a_clicked_place_and_goes_away_on_Back()
    {
        StartTheGame();

        session.Mouse.Click(CentreOf(session.World.Find("Home/MapEntry")!));
        Assert.True(session.Mouse.RunUntil(() => Town() is not null && Lua<bool>("return require('Game.UI.UIScreens').isOpen(require('Game.Map.MapView'))"), OpenFrames), "the map never came up");
        var map = Town()!;
        var camera = map.MapCamera!.Transform;
        var start = camera.Position;

        // Four cells to the left by hand: the town follows the finger, the river comes into view.
        DragBy(new Vector2(400f, 480f), new Vector2(-240f, 0f), steps: 6);
        var moved = camera.Position.X - start.X;
        Assert.True(moved is > 3.5f and <= 4.01f, $"the camera moved {moved} units for 240 pixels");
        Assert.Equal(start.Y, camera.Position.Y, 3);

        var shot = Shoot(session.Window, session.Shots.Path, "town.png");
        var cells = new (int X, int Y, (byte, byte, byte) Colour, string What)[]
        {
            (14, 17, Grass, "grass"), (16, 15, Road, "the cross street"), (12, 14, Road, "the square"),
            (18, 17, Water, "the river"), (18, 21, Water, "the river further up"), (18, 15, Plank, "the bridge"),
            (13, 16, ShopRoof, "the shop's roof"), (12, 12, HouseRoof, "a house's roof"), (15, 20, Leaf, "a tree"), (13, 14, Lantern, "a lantern"),
        };
        foreach (var (x, y, colour, what) in cells)
        {
            var at = PixelOf(map, new CellCoord(x, y));
            Assert.True(Near(At(shot, at), colour, 8), $"{what} at cell ({x}, {y}), pixel {at}: {At(shot, at)}, expected {colour}");
        }

        // A click on the shop names it.
        session.Mouse.Click(ScreenOf(map, new CellCoord(13, 16)));
        Assert.True(session.Mouse.RunUntil(() => Lua<string>("return (require('Game.Map.MapView').lastTap or {}).tag or ''") == "shop"), "the shop click never reached the map");
        var view = session.World.FindObjectsOfType<UILayer>().Single(l => l.SceneObject.Name == "MapView").Transform;
        Assert.StartsWith("General store\n", view.Find("PlacePanel/Place")!.SceneObject.GetComponent<Engine.UI.Text>()!.Content, StringComparison.Ordinal);

        // Back: the lobby again, the map and its camera gone.
        session.Mouse.Click(CentreOf(view.Find("TopBar/Back")!.SceneObject));
        Assert.True(session.Mouse.RunUntil(() => Town() is null && !Lua<bool>("return require('Game.UI.UIScreens').isOpen(require('Game.Map.MapView'))"), OpenFrames), "the map never closed");
        Assert.True(map.IsDestroyed);
        var lobby = Shoot(session.Window, session.Shots.Path, "lobby.png");
        var grass = PixelOf(ScreenOf(start, new CellCoord(14, 17)));
        Assert.False(Near(At(lobby, grass), Grass, 8), "the town still shows after Back");
        Assert.DoesNotContain(session.Console.Lines, l => l.Contains(" err : ", StringComparison.Ordinal));
    }

    private static ZVTilemap? Town() => TilemapManager.Instance?.GetMap("town") is { IsDestroyed: false } map ? map : null;

    private static Vector2 ScreenOf(ZVTilemap map, CellCoord cell)
    {
        var at = map.WorldToScreen(map.MapGrid!.GetCellCenterWorld(cell));
        return new Vector2(at.X, at.Y);
    }

    /// <summary>Where a cell's centre was with the camera at <paramref name="camera"/> (60 pixels a cell, the camera at the screen's centre).</summary>
    private static Vector2 ScreenOf(Vector3 camera, CellCoord cell) =>
        new(270f + (cell.X + 0.5f - camera.X) * 60f, 480f + (cell.Y + 0.5f - camera.Y) * 60f);

    private (int X, int Y) PixelOf(ZVTilemap map, CellCoord cell) => PixelOf(ScreenOf(map, cell));

    /// <summary>The screenshot pixel (y down) over a screen point (y up).</summary>
    private (int X, int Y) PixelOf(Vector2 at) => ((int)at.X, session.World.Screen.Height - 1 - (int)at.Y);

    /// <summary>Presses at a screen point, moves by <paramref name="by"/> in even steps, each seen by the window, and lets go.</summary>
    private void DragBy(Vector2 from, Vector2 by, int steps)
    {
        var height = session.World.Screen.Height;
        session.Mouse.MoveOnto((int)from.X, height - (int)from.Y, from, "map");
        session.Mouse.Xdotool("mousedown", "1");
        Assert.True(session.Mouse.RunUntil(() => session.World.Input.GetMouseButton()), "the press never arrived");
        for (var step = 1; step <= steps; step++)
        {
            var at = from + by * step / steps;
            session.Mouse.MoveOnto((int)at.X, height - (int)at.Y, at, "drag step " + step);
        }
        session.Mouse.Xdotool("mouseup", "1");
        Assert.True(session.Mouse.RunUntil(() => !session.World.Input.GetMouseButton()), "the release never arrived");
        for (var i = 0; i < 5; i++)
        {
            session.Window.RunFrame();
        }
    }

    private void StartTheGame() => session.StartTheGame("Home/MapEntry");
}
