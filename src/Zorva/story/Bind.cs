using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>Authored values by key that a story scene hands to a script table.</summary>
public sealed class Bind : Component
{
    public sealed class BindObject
    {
        public string key = string.Empty;
        public BindObjectType type;
        public int i;
        public float f;
        public bool b;
        public string str = string.Empty;
        public EngineObject? obj;
    }

    public BindObject[] objects = [];

    /// <summary>Copies every binding with a key into <paramref name="lua"/>, by its type.</summary>
    public void LuaBind(LuaTable? lua)
    {
        if (lua is null || !lua.IsAlive)
        {
            return;
        }
        foreach (var o in objects)
        {
            if (string.IsNullOrEmpty(o.key))
            {
                continue;
            }
            var r = o.type switch
            {
                BindObjectType.Object => lua.TrySet(o.key, o.obj),
                BindObjectType.Integer => lua.TrySet(o.key, o.i),
                BindObjectType.Float => lua.TrySet(o.key, o.f),
                BindObjectType.Boolean => lua.TrySet(o.key, o.b),
                _ => lua.TrySet(o.key, o.str),
            };
            if (!r.Success)
            {
                Logger.LogWarning("Bind {0}: {1}", o.key, r.Message);
            }
        }
    }
}
