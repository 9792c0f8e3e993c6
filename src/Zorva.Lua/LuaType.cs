namespace Zorva.Lua;

/// <summary>The type of a value on the Lua stack (the values match Lua's own type tags).</summary>
public enum LuaType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserdata = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    Userdata = 7,
    Thread = 8,
}
