using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>The widget binding of a screen or object: its widgets by key, in authored order.</summary>
public sealed class UIBind : Component, IScriptLifetime
{
    public List<UIBindWidget> widgets = [];
    public string prefabPath = "Assets/ZVAssets/UI/Prefabs/";
    public string bindPath = "Lua/Game/uibind/";

    /// <summary>The widget of the first entry with this key (ordinal), or null.</summary>
    public EngineObject? GetWidget(string key)
    {
        foreach (var w in widgets)
        {
            if (string.Equals(w.key, key, StringComparison.Ordinal))
            {
                return w.widget;
            }
        }
        return null;
    }

    /// <summary>The info text of the first entry with this key (ordinal), or null.</summary>
    public string? GetInfo(string key)
    {
        foreach (var w in widgets)
        {
            if (string.Equals(w.key, key, StringComparison.Ordinal))
            {
                return w.info;
            }
        }
        return null;
    }

    /// <summary>One entry of the binding table.</summary>
    public sealed class UIBindWidget
    {
        public string key = string.Empty;
        public string info = string.Empty;
        public EngineObject? widget;

        public UIBindWidget()
        {
        }

        public UIBindWidget(string key, EngineObject? widget, string info = "")
        {
            this.key = key;
            this.widget = widget;
            this.info = info;
        }
    }
}
