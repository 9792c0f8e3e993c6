using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// A level's layout: places the main camera when the level is created and hands the authored
/// positions of both sides and the level's effect objects to scripts.
/// </summary>
public sealed class ZVLevel : Behaviour
{
    public LevelPos cameraPos = LevelPos.Identity;
    public LevelPos[]? side1BirthPos;
    public LevelPos[]? side1TargetPos;
    public LevelPos[]? side1GunnerPos;
    public LevelPos[]? side1BattlePos;
    public LevelPos[]? side2BirthPos;
    public LevelPos[]? side2TargetPos;
    public LevelPos[]? side2GunnerPos;
    public LevelPos[]? side2BattlePos;

    private ZVLevelEffects? _levelEffects;

    /// <summary>A placement: position and rotation (the field name is as the level files spell it).</summary>
    [AuthoredRecord]
    public struct LevelPos
    {
        public Vector3 pos;
        public Quaternion rotaion;

        public LevelPos(Vector3 pos, Quaternion rotaion)
        {
            this.pos = pos;
            this.rotaion = rotaion;
        }

        internal static LevelPos Identity => new(Vector3.Zero, Quaternion.Identity);

        /// <summary>The rotation, identity where a file left it out (all zeros).</summary>
        internal Quaternion Rotation => rotaion == default ? Quaternion.Identity : Quaternion.Normalize(rotaion);
    }

    protected override void OnCreate()
    {
        if (Camera.Main(World) is { } main)
        {
            main.Transform.Position = cameraPos.pos;
            main.Transform.Rotation = cameraPos.Rotation;
        }
    }

    /// <summary>Writes slot <paramref name="id"/> of side 1 or 2 into the table; any other side writes nothing.</summary>
    public void SetPosInfo(LuaTable lua, int side, int id)
    {
        var (birth, target, battle, gunner) = side switch
        {
            1 => (side1BirthPos, side1TargetPos, side1BattlePos, side1GunnerPos),
            2 => (side2BirthPos, side2TargetPos, side2BattlePos, side2GunnerPos),
            _ => (null, null, null, null),
        };
        if (lua is null || side is not (1 or 2))
        {
            return;
        }
        var written = Write(lua, "birthPos", "birthRot", birth, id)
            & Write(lua, "targetPos", "targetRot", target, id)
            & Write(lua, "battlePos", "battleRot", battle, id)
            & Write(lua, "gunnerPos", "gunnerRot", gunner, id);
        if (!written)
        {
            Logger.LogWarning("ZVLevel '{0}': side {1} has no slot {2} in every position list", Name, side, id);
        }
    }

    /// <summary>Sets lua[name] = object for every effect object of the level's effects component.</summary>
    public void SetEffects(LuaTable lua)
    {
        _levelEffects = EngineObject.IsAlive(_levelEffects) ? _levelEffects : GetComponentInChildren<ZVLevelEffects>(true);
        if (lua is null || _levelEffects?.effects is not { } objects)
        {
            return;
        }
        foreach (var obj in objects)
        {
            if (EngineObject.IsAlive(obj))
            {
                Report(lua.TrySet(obj!.Name, obj), obj.Name);
            }
        }
    }

    /// <summary>The first renderer among the level's active children whose object has exactly that name, or null.</summary>
    public Component? GetMapRender(string sceneObjName)
    {
        var renderers = new List<IRenderer>();
        SceneObject.GetComponentsInChildren(renderers);
        foreach (var renderer in renderers)
        {
            if (renderer is Component c && string.Equals(c.SceneObject.Name, sceneObjName, StringComparison.Ordinal))
            {
                return c;
            }
        }
        return null;
    }

    private static bool Write(LuaTable lua, string posKey, string rotKey, LevelPos[]? slots, int id)
    {
        if (slots is null || id < 0 || id >= slots.Length)
        {
            return false;
        }
        Report(lua.TrySet(posKey, slots[id].pos), posKey);
        Report(lua.TrySet(rotKey, slots[id].rotaion), rotKey);
        return true;
    }

    private static void Report(LuaResult result, string key)
    {
        if (!result.Success)
        {
            Logger.LogError("ZVLevel: cannot set '{0}' in the table: {1}", key, result.Message);
        }
    }
}
