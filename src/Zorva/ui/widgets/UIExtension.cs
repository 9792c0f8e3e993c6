using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Stateless helpers that scripts call as methods of widgets and scene objects: engine UI events
/// wired to Lua functions, and short forms of common layout and look changes. Each Add… keeps
/// the Lua function in a small closure that the widget's event owns until its run-time listeners
/// are removed; a failing call is logged in one line with its traceback and the widget keeps
/// working.
/// </summary>
public static class UIExtension
{
    public const string GrayShaderName = "UI/DefaultGray";
    public const string BlurShaderName = "UI/BlurEffect";

    private static Material? grayMaterial;
    private static Material? blurMaterial;

    // --- events

    /// <summary>On every invocation of the event: callback().</summary>
    public static void AddListener(this UIEvent uiEvent, LuaFunction callback)
    {
        var call = new LuaCall(callback, nameof(AddListener));
        uiEvent.AddListener(call.Invoke);
    }

    /// <summary>Removes every listener added at run time; the authored ones stay.</summary>
    public static void RemoveAllListeners(this UIEvent uiEvent) => uiEvent.RemoveAllListeners();

    /// <summary>On every click: callback(the button's scene object).</summary>
    public static void AddListener(this Button button, LuaFunction callback)
    {
        var call = new ButtonCall(callback, button.SceneObject);
        button.OnClick.AddListener(call.Invoke);
    }

    public static void RemoveAllListeners(this Button button) => button.OnClick.RemoveAllListeners();

    public static void SetActive(this Button button, bool value) => button.SceneObject.SetActive(value);

    /// <summary>On every value change: callback(toggle, new value).</summary>
    public static void AddeChangeListener(this Toggle toggle, LuaFunction callback)
    {
        var call = new ToggleCall(callback, toggle);
        toggle.OnValueChanged.AddListener(call.Invoke);
    }

    /// <summary>On every value change of the slider: callback(value).</summary>
    public static void AddValueChanged(this Slider slider, LuaFunction callback)
    {
        var call = new LuaCall<float>(callback, nameof(AddValueChanged));
        slider.OnValueChanged.AddListener(call.Invoke);
    }

    public static void RemoveValueChanged(this Slider slider) => slider.OnValueChanged.RemoveAllListeners();

    /// <summary>On every scroll: callback(the normalised scroll position).</summary>
    public static void AddValueChanged(this ScrollView scrollView, LuaFunction callback)
    {
        var call = new LuaCall<Vector2>(callback, nameof(AddValueChanged));
        scrollView.OnValueChanged.AddListener(call.Invoke);
    }

    public static void RemoveValueChanged(this ScrollView scrollView) => scrollView.OnValueChanged.RemoveAllListeners();

    /// <summary>On every text change: callback(text).</summary>
    public static void AddOnValueChanged(this InputField inputField, LuaFunction callback)
    {
        var call = new LuaCall<string>(callback, nameof(AddOnValueChanged));
        inputField.OnValueChanged.AddListener(call.Invoke);
    }

    public static void RemoveOnValueChanged(this InputField inputField) => inputField.OnValueChanged.RemoveAllListeners();

    // --- look

    /// <summary>The sprite at a resource path; the image keeps its sprite when there is none.</summary>
    public static void SetSprite(this Image image, string path)
    {
        if (FindSprite(path) is { } sprite)
        {
            image.Sprite = sprite;
        }
    }

    /// <summary>The sprite at a resource path, or none: a sprite renderer shows exactly what the path names.</summary>
    public static void SetSprite(this SpriteRenderer renderer, string path) => renderer.Sprite = FindSprite(path);

    public static void SetAlpha(this Graphic graphic, float alpha) => graphic.Color = graphic.Color with { A = alpha };

    public static void SetAlpha(this Text text, float alpha) => text.Color = text.Color with { A = alpha };

    /// <summary>Grey: the shared grey material (none while its shader is not loaded); otherwise the default material.</summary>
    public static void SetGray(this Image image, bool gray)
    {
        if (gray)
        {
            image.Material = Shared(ref grayMaterial, GrayShaderName);
            image.SetMaterialDirty();
        }
        else
        {
            image.Material = null;
        }
    }

    /// <summary>Blurred: the shared blur material (none while its shader is not loaded); otherwise the default material.</summary>
    public static void SetBlur(this Image image, bool blur)
    {
        if (blur)
        {
            image.Material = Shared(ref blurMaterial, BlurShaderName);
            image.SetMaterialDirty();
        }
        else
        {
            image.Material = null;
        }
    }

    public static void SetText(this Text text, string str) => text.Content = str ?? string.Empty;

    // --- layout

    public static void SetSize(this Image image, Vector2 size) => SetSize(image.SceneObject, size);

    public static void SetSize(this Text text, Vector2 size) => SetSize(text.SceneObject, size);

    /// <summary>The layout size; nothing for an object without layout rectangle.</summary>
    public static void SetSize(this SceneObject obj, Vector2 size)
    {
        if (obj.LayoutRect is { } rect)
        {
            rect.SizeDelta = size;
        }
    }

    /// <summary>The height; the width stays.</summary>
    public static void SetSizeY(this LayoutRect rect, float height) => rect.SizeDelta = rect.SizeDelta with { Y = height };

    /// <summary>The anchored position, written to the console log first with the rectangle it moves.</summary>
    public static void SetWidgetPos(this SceneObject obj, Vector2 pos)
    {
        if (obj.LayoutRect is { } rect)
        {
            Logger.WriteConsole(LogSeverity.Info, "SetWidgetPos " + obj.Name + " rect " + rect.Rect + " pos " + pos);
            rect.AnchoredPosition = pos;
        }
    }

    public static void SetPos(this SceneObject obj, Vector2 pos)
    {
        if (obj.LayoutRect is { } rect)
        {
            rect.AnchoredPosition = pos;
        }
    }

    public static void SetPosX(this SceneObject obj, float x)
    {
        if (obj.LayoutRect is { } rect)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
        }
    }

    public static void SetPosY(this SceneObject obj, float y)
    {
        if (obj.LayoutRect is { } rect)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
        }
    }

    /// <summary>The anchored x with a layout rectangle, the world x without; 0 for no object.</summary>
    public static float GetPosX(this SceneObject? obj) =>
        obj is null || obj.IsDestroyed ? 0f : obj.LayoutRect is { } rect ? rect.AnchoredPosition.X : obj.Transform.Position.X;

    /// <summary>The anchored y with a layout rectangle, the world y without; 0 for no object.</summary>
    public static float GetPosY(this SceneObject? obj) =>
        obj is null || obj.IsDestroyed ? 0f : obj.LayoutRect is { } rect ? rect.AnchoredPosition.Y : obj.Transform.Position.Y;

    public static void SetSiblingIndex(this SceneObject obj, int index) => obj.Transform.SetSiblingIndex(index);

    public static void SetAsLastSibling(this SceneObject obj) => obj.Transform.SetAsLastSibling();

    /// <summary>A copy under the same parent; null for no object.</summary>
    public static SceneObject? Clone(this SceneObject? obj) =>
        obj is null || obj.IsDestroyed ? null : obj.World.Instantiate(obj, obj.Transform.Parent);

    /// <summary>
    /// True for no object or a destroyed one. A static call (<c>Zorva.UIExtension.IsDestroyed(x)</c>)
    /// rather than a method: it must answer for nil, and a method of that name would hide the
    /// objects' own <c>IsDestroyed</c> property from scripts.
    /// </summary>
    public static bool IsDestroyed(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>The component of type <typeparamref name="T"/>, added when missing and <paramref name="autoAdd"/> is set.</summary>
    public static T? GetComponent<T>(this SceneObject obj, bool autoAdd)
        where T : Component, new() =>
        obj.GetComponent<T>() ?? (autoAdd ? obj.AddComponent<T>() : null);

    /// <summary>The UI's sprite lookup; the resource manager's own while no UI has been set up.</summary>
    private static Sprite? FindSprite(string path) =>
        string.IsNullOrEmpty(path) ? null
        : UIManager.Instance.SpriteSet is { } set ? set.getSprite(path)
        : ResourceManager.LoadSprite<Sprite>(path);

    /// <summary>One material per shader name, made again when the shader of that name was replaced.</summary>
    private static Material? Shared(ref Material? material, string shaderName)
    {
        if (Shader.Find(shaderName) is not { } shader)
        {
            return null;
        }
        if (material is not { IsDestroyed: false } || !ReferenceEquals(material.Shader, shader))
        {
            material = new Material(shader);
        }
        return material;
    }

    /// <summary>A failing call is logged with its traceback; the widget keeps working.</summary>
    private static void Check(string operation, in LuaResult result)
    {
        if (!result.Success)
        {
            LuaCallGuard.Report("UIExtension." + operation + " err : ", result);
        }
    }

    // A released function (the Lua side was rebuilt) is skipped: its listener outlived its script.

    private sealed class LuaCall(LuaFunction callback, string operation)
    {
        public void Invoke()
        {
            if (callback.IsAlive)
            {
                Check(operation, callback.Call());
            }
        }
    }

    private sealed class LuaCall<T>(LuaFunction callback, string operation)
    {
        public void Invoke(T value)
        {
            if (callback.IsAlive)
            {
                Check(operation, callback.Call(value));
            }
        }
    }

    private sealed class ButtonCall(LuaFunction callback, SceneObject buttonObject)
    {
        public void Invoke()
        {
            if (callback.IsAlive)
            {
                Check(nameof(AddListener), callback.Call(buttonObject));
            }
        }
    }

    private sealed class ToggleCall(LuaFunction callback, Toggle toggle)
    {
        public void Invoke(bool value)
        {
            if (callback.IsAlive)
            {
                Check(nameof(AddeChangeListener), callback.Call(toggle, value));
            }
        }
    }
}
