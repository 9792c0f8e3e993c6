using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>
/// A started framework whose "LaunchScene" holds the UI root, with the demo's screen templates in
/// bundles and a main script that opens and closes screens the way the game's modules do, noting
/// every callback and screen event in the Lua list <c>events</c>.
/// </summary>
public sealed class UIWorld : IDisposable
{
    public const string Main = """
        local UIManager = Zorva.UIManager
        local UILayer = Zorva.UILayer
        PREFABS = 'Assets/ZVAssets/UI/Prefabs/'
        events = {}
        function note(s) events[#events + 1] = s end
        function notes() return table.concat(events, ' / ') end
        function path(name) return PREFABS .. name .. '.prefab' end
        function load(name)
            local obj = UIManager.LoadUIPrefab(path(name), nil)
            if obj == nil then return nil, 'did not load' end
            local layer = obj:GetComponent(UILayer)
            if layer == nil then return nil, 'is not a screen' end
            return layer
        end
        function listen(layer)
            local name = layer.SceneObject.Name
            layer:RegisterEvent(function(code, part)
                note(name .. ' event ' .. code .. (part and (' ' .. part) or ''))
            end)
            return layer
        end
        function show(layer, name)
            listen(layer)
            layer:SetParentUIRoot()
            layer:TweenShowWithBlock(function() note(name .. ' shown') end)
            return layer
        end
        function close(layer, name)
            layer:TweenCloseWithBlock(function()
                note(name .. ' closed')
                layer:CloseSelf(path(name))
            end)
        end
        Zorva.ForLua.startLuaLooper()
        """;

    public UIWorld(string? extraMain = null)
    {
        Script = new ScriptWorld(main: Main + "\n" + (extraMain ?? string.Empty), useBundles: true, prepare: z => UIContent.BuildInto(z));
    }

    public ScriptWorld Script { get; }

    public World World => Script.World;

    public HeadlessHost Host => Script.Host;

    public LogCapture Log => Script.Log;

    public UIManager Manager => UIManager.Instance;

    public UIRoot Root => Manager.UIRoot ?? throw new InvalidOperationException("no UI root");

    public void Do(string code) => Script.Do(code);

    public T? Eval<T>(string expression) => Script.Eval<T>(expression);

    public string Notes => Eval<string>("notes()")!;

    /// <summary>
    /// The script loads a screen into a global, listens to it, attaches it and starts its
    /// opening tween.
    /// </summary>
    public UILayer Open(string name, string variable)
    {
        var layer = Load(name, variable);
        Do($"show({variable}, '{name}')");
        return layer;
    }

    /// <summary>The script loads a screen (or takes it from the cache) without parent and keeps its layer, found by type, in a global.</summary>
    public UILayer Load(string name, string variable)
    {
        Do($"{variable}, why = load('{name}')");
        return Eval<UILayer>(variable) ?? throw new InvalidOperationException(name + " " + Eval<string>("why"));
    }

    /// <summary>Runs frames until the 0.3 s tweens are over.</summary>
    public void Settle() => Host.RunFrames(30);

    public Vector2 Center => new(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f);

    public void Click(Vector2 at)
    {
        Host.Input.PointerMove(at);
        Host.Input.PointerDown(at);
        Host.RunFrame();
        Host.Input.PointerUp(at);
        Host.RunFrame();
    }

    public static int Order(UILayerSortOder entry) => entry.GetCanvas().SortingOrder;

    public IReadOnlyList<string> Errors => Log.Errors;

    public void Dispose() => Script.Dispose();
}
