using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// The widget binding of a screen or object: its widgets by key, in authored order. Template and
/// scene files hold the table as three parallel columns ("widgetKeys", "widgetInfos",
/// "widgetObjects"), which instantiation copies with the objects remapped into the copy.
/// </summary>
public sealed class UIBind : Component, IScriptLifetime
{
    public List<UIBindWidget> widgets = [];
    public string prefabPath = "Assets/ZVAssets/UI/Prefabs/";
    public string bindPath = "Lua/Game/uibind/";

    [AuthoredField]
    private string[] WidgetKeys
    {
        get => widgets.Select(w => w.key).ToArray();
        set => SetColumn(value, static (w, v) => w.key = v ?? string.Empty);
    }

    [AuthoredField]
    private string[] WidgetInfos
    {
        get => widgets.Select(w => w.info).ToArray();
        set => SetColumn(value, static (w, v) => w.info = v ?? string.Empty);
    }

    [AuthoredField]
    private EngineObject?[] WidgetObjects
    {
        get => widgets.Select(w => w.widget).ToArray();
        set => SetColumn(value, static (w, v) => w.widget = v);
    }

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

    /// <summary>Columns arrive one at a time and in any order: each fills its part of the entries.</summary>
    private void SetColumn<T>(T[]? values, Action<UIBindWidget, T> set)
    {
        values ??= [];
        while (widgets.Count < values.Length)
        {
            widgets.Add(new UIBindWidget());
        }
        for (var i = 0; i < values.Length; i++)
        {
            set(widgets[i], values[i]);
        }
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
