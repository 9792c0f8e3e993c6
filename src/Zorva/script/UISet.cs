using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>Hands a script table the widgets of the <see cref="UIBind"/> on the same object.</summary>
public sealed class UISet : Component, IScriptLifetime
{
    private UIBind? uiBind;

    private UIBind? UIBind => uiBind is { IsDestroyed: false } ? uiBind : uiBind = GetComponent<UIBind>();

    public EngineObject? GetWidget(string key) => UIBind?.GetWidget(key);

    public string? GetInfo(string key) => UIBind?.GetInfo(key);

    public LuaTable Bind(LuaTable lua) => Bind(lua, false);

    /// <summary>
    /// Sets every widget under its key (a later duplicate wins), "sceneObject" and "transform",
    /// and with <paramref name="bindInfo"/> a new table "__infos" of the info texts.
    /// </summary>
    public LuaTable Bind(LuaTable lua, bool bindInfo)
    {
        ArgumentNullException.ThrowIfNull(lua);
        var widgets = UIBind?.widgets;
        if (widgets is not null)
        {
            foreach (var w in widgets)
            {
                lua.Set(w.key, w.widget);
            }
        }
        lua.Set("sceneObject", SceneObject);
        lua.Set("transform", Transform);
        if (bindInfo && lua.Environment is { } env)
        {
            using var infos = env.NewTable();
            if (widgets is not null)
            {
                foreach (var w in widgets)
                {
                    infos.RawSet(w.key, w.info);
                }
            }
            lua.Set("__infos", infos);
        }
        return lua;
    }
}
