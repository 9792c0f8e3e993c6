/*
 * Checks a ZVLevel built from a JSON template: it places the main camera when created, copies the
 * placements of a side and slot into a Lua table, and finds effect objects and renderers by name.
 * Instantiate loads the template into the script world, and most tests call it first and then let
 * the level fill a table made in Lua. Expected numbers are the positions and angles in LevelJson,
 * so the two must change together. The last tests cover what scripts can read and set, and a level
 * with no data.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Lua;

namespace Zorva.Tests.Maps;

[Collection(nameof(FrameworkState))]
public sealed class ZVLevelTests : IDisposable
{
    /// <summary>
    /// The four lists of a side are parallel: one slot number picks an entry from each. Side 1 has
    /// two slots and side 2 has one, and the X values of a tested slot differ from list to list, so
    /// a mixed-up list shows. The rotation key is "rotaion" and may be left out. Two objects are
    /// called "Ground", the first of them inactive.
    /// </summary>
    private const string LevelJson = """
        {
          "name": "Level1",
          "components": [
            {
              "type": "Zorva.ZVLevel",
              "fields": {
                "cameraPos": { "pos": [1, 8, -12], "rotaion": [30, 90, 0] },
                "side1BirthPos": [ { "pos": [0, 0, 0] }, { "pos": [-5, 0, 2], "rotaion": [0, 90, 0] } ],
                "side1TargetPos": [ { "pos": [0, 0, 1] }, { "pos": [-3, 0, 2] } ],
                "side1BattlePos": [ { "pos": [0, 0, 2] }, { "pos": [-2, 0, 2] } ],
                "side1GunnerPos": [ { "pos": [0, 0, 3] }, { "pos": [-6, 1, 2] } ],
                "side2BirthPos": [ { "pos": [5, 0, 2], "rotaion": [0, 270, 0] } ],
                "side2TargetPos": [ { "pos": [3, 0, 2] } ],
                "side2BattlePos": [ { "pos": [2, 0, 2] } ],
                "side2GunnerPos": [ { "pos": [6, 1, 2] } ]
              }
            }
          ],
          "children": [
            {
              "name": "Effects",
              "id": 5,
              "components": [ { "type": "Zorva.ZVLevelEffects", "fields": { "effects": [ { "ref": 6 }, { "ref": 7 } ] } } ],
              "children": [ { "name": "Fire", "id": 6 }, { "name": "Rain", "id": 7, "active": false } ]
            },
            { "name": "Ground", "active": false, "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "Props", "children": [ { "name": "Ground", "components": [ { "type": "SpriteRenderer" } ] } ] }
          ]
        }
        """;

    private readonly ScriptWorld w = new();

    public void Dispose() => w.Dispose();

    private ZVLevel Instantiate()
    {
        var template = Template.Load(LevelJson, "Level1.prefab", w.World.ComponentTypes, w.World.Assets);
        // Reports a template that does not load here, with its own message, rather than as a null
        // level later on.
        Assert.True(template.Succeeded, template.ToString());
        return w.World.Instantiate(template.Value!)!.GetComponent<ZVLevel>()!;
    }

    [Fact]
    public void Creating_the_level_places_the_main_camera_and_only_that_one()
    {
        // The camera has to exist and carry its tag before the level is created, because the level
        // places it then; no frame is run afterwards.
        var main = w.World.CreateObject("Main").AddComponent<Camera>();
        main.SceneObject.Tag = Camera.MainCameraTag;
        var other = w.World.CreateObject("Other").AddComponent<Camera>();

        Instantiate();

        Assert.Equal(new Vector3(1f, 8f, -12f), main.Transform.Position);
        var angles = EulerAngles.FromQuaternion(main.Transform.Rotation);
        Assert.Equal(30f, angles.X, 2);
        Assert.Equal(90f, angles.Y, 2);
        // The untagged camera still stands at the origin, where it was created.
        Assert.Equal(Vector3.Zero, other.Transform.Position);
    }

    [Fact]
    public void Without_a_main_camera_creating_the_level_does_nothing_else()
    {
        var level = Instantiate();

        Assert.False(level.IsDestroyed);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Sides count from 1 and slots from 0: side 1 with id 1 reads the second entry of each list,
    /// hence -5, -3, -2 and -6.
    /// </summary>
    [Theory]
    [InlineData(1, 1, -5f, -3f, -2f, -6f)]
    [InlineData(2, 0, 5f, 3f, 2f, 6f)]
    public void SetPosInfo_writes_the_four_placements_of_a_slot(int side, int id, float birthX, float targetX, float battleX, float gunnerX)
    {
        var level = Instantiate();
        using var table = w.Eval<LuaTable>("{}")!;

        level.SetPosInfo(table, side, id);

        Assert.Equal(birthX, table.Get<Vector3>("birthPos").X);
        Assert.Equal(targetX, table.Get<Vector3>("targetPos").X);
        Assert.Equal(battleX, table.Get<Vector3>("battlePos").X);
        Assert.Equal(gunnerX, table.Get<Vector3>("gunnerPos").X);
        // Only the birth placements of the tested slots give a rotation: 90 degrees in
        // side1BirthPos[1] and 270 in side2BirthPos[0].
        Assert.Equal(side == 1 ? 90f : 270f, EulerAngles.FromQuaternion(table.Get<Quaternion>("birthRot")).Y, 2);
        // Eight entries are a position and a rotation for each of the four placements.
        Assert.Equal(8, table.RawPairs().Count);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(0, 0)]
    [InlineData(-1, 1)]
    public void SetPosInfo_of_any_other_side_leaves_the_table_unchanged(int side, int id)
    {
        var level = Instantiate();
        // The table starts with a value under a key that SetPosInfo writes for sides 1 and 2, so
        // overwriting or clearing it would be noticed.
        w.Do("kept = { birthPos = 'before' }");
        using var table = w.Eval<LuaTable>("kept")!;

        level.SetPosInfo(table, side, id);

        Assert.Equal("before", w.Eval<string>("kept.birthPos"));
        Assert.Single(table.RawPairs());
    }

    [Fact]
    public void A_slot_missing_from_the_lists_writes_what_exists_and_logs_one_line()
    {
        var level = Instantiate();
        using var table = w.Eval<LuaTable>("{}")!;

        // Side 2 has slot 0 only, so slot 1 is past the end of all four lists; one line is logged
        // for the call, not one for each list.
        level.SetPosInfo(table, 2, 1);

        Assert.Empty(table.RawPairs());
        Assert.Single(w.Log.Console, c => c.Line.Contains("has no slot 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_get_the_effect_objects_by_name_and_the_first_active_renderer_by_name()
    {
        var level = Instantiate();
        w.Env.SetGlobal("level", level);

        w.Do("effects = {} level:SetEffects(effects)");

        Assert.Equal("Fire", w.Eval<SceneObject>("effects.Fire")!.Name);
        // An inactive effect is handed over as well and stays inactive.
        Assert.False(w.Eval<SceneObject>("effects.Rain")!.ActiveSelf);
        var renderer = level.GetMapRender("Ground");
        Assert.NotNull(renderer);
        Assert.Equal("Props", renderer.Transform.Parent!.Name); // the hidden "Ground" is passed over
        // Names are compared with regard to case.
        Assert.Null(level.GetMapRender("ground"));
        Assert.True(w.Eval<bool>("level:GetMapRender('Ground') ~= nil"));
    }

    [Fact]
    public void Scripts_see_the_placements_the_camera_controllers_range_and_the_drag_callbacks()
    {
        var controller = w.World.CreateObject("SceneCamera").AddComponent<SceneCameraMoveController>();
        var handler = w.World.CreateObject("Catcher").AddComponent<ZVSceneDragHandler>();
        w.Env.SetGlobal("controller", controller);
        w.Env.SetGlobal("handler", handler);

        // The range is read before toAngle is changed, so the text holds the defaults 300, 20 and
        // 1. The Lua function is assigned as the drag callback and adds up the horizontal movement
        // of each event.
        w.Do("""
            local p = Zorva.ZVLevel.LevelPos()
            p.pos = System.Numerics.Vector3(1, 2, 3)
            placed = p.pos.Y
            range = controller.fromAngle .. "/" .. controller.toAngle .. "/" .. controller.rotationSpeed
            controller.toAngle = 30
            dragged = 0
            handler.onSceneDragDelegate = function(e) dragged = dragged + e.Delta.X end
            """);
        handler.OnDrag(new Engine.UI.PointerEventData(null) { Delta = new Vector2(7f, 0f) });

        Assert.Equal(2.0, w.Eval<double>("placed"));
        Assert.Equal("300.0/20.0/1.0", w.Eval<string>("range"));
        // Read from the C# object, which shows that the script's assignment reached the controller
        // itself.
        Assert.Equal(30f, controller.toAngle);
        Assert.Equal(7.0, w.Eval<double>("dragged"));
    }

    [Fact]
    public void A_level_without_effects_sets_nothing()
    {
        // Added directly, without a template, so neither effects nor placements have been filled
        // in; both calls must cope with that and write nothing.
        var level = w.World.CreateObject("Bare").AddComponent<ZVLevel>();
        using var table = w.Eval<LuaTable>("{}")!;

        level.SetEffects(table);
        level.SetPosInfo(table, 1, 0);

        Assert.Empty(table.RawPairs());
    }
}
