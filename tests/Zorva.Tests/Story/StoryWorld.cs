using System.Numerics;
using System.Text;
using Zorva.Engine;
using Zorva.Engine.Assets;

namespace Zorva.Tests.Story;

/// <summary>
/// A started framework (bundles on) whose main script defines the story presenter class and
/// records what the behaviour manager asks of it, with tree assets written as built-in bundles
/// the way the content builder names them.
/// </summary>
public sealed class StoryWorld : IDisposable
{
    /// <summary>The presenter the scripts give the manager; "log" records every request.</summary>
    public const string Presenter = """
        log = {}
        made, pings, loads = 0, 0, 0
        local function note(s) log[#log + 1] = s end
        local Presenter = {}
        Presenter.__index = Presenter
        function Presenter:ping(mgr)
            pings = pings + 1
            note("ping " .. tostring(mgr == self.behaviorMgr))
            mgr:Pong()
        end
        function Presenter:loadObject(prefab)
            loads = loads + 1
            note("load " .. prefab)
            return Zorva.ZVApplication.World:CreateObject("made from " .. prefab)
        end
        function Presenter:showDialog(dialog, callback)
            note(string.format("dialog %d %d %d", dialog.title, dialog.option1, dialog.option2))
            answer = callback
        end
        function Presenter:showSubtitle(text)
            if text == 666 then error("the subtitle broke") end
            note("show " .. text)
        end
        function Presenter:hideSubtitle() note("hide") end
        function HostNewLuaClass(path)
            made = made + 1
            note("new " .. path)
            return setmetatable({ id = made }, Presenter)
        end
        Zorva.ForLua.startLuaLooper()
        """;

    public StoryWorld(params (string Path, string Json)[] trees)
    {
        Script = new ScriptWorld(main: Presenter, useBundles: true, prepare: z =>
        {
            foreach (var (path, json) in trees)
            {
                WriteTree(z.DataFolder, path, json);
            }
        });
    }

    public ScriptWorld Script { get; }

    public HeadlessHost Host => Script.Host;

    public World World => Script.World;

    public ZVBehaviorManager Manager => ZVBehaviorManager.Instance;

    public string Log => Script.Eval<string>("table.concat(log, ' / ')")!;

    /// <summary>A tree asset as a built-in bundle named by the content builder's rules.</summary>
    public static void WriteTree(string dataFolder, string assetPath, string json)
    {
        var bundle = BundleNaming.FromAssetPath(assetPath);
        var bytes = new BundleWriter(bundle) { Source = assetPath }
            .Add(BundleNaming.AssetNameOf(assetPath), AssetKind.BehaviourTree, Encoding.UTF8.GetBytes(json))
            .ToArray();
        var folder = Path.Combine(dataFolder, "StreamingAssets", "android");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, bundle), bytes);
    }

    /// <summary>Presses and releases the pointer at a point of the immediate-mode GUI (top-left origin, y down).</summary>
    public void ClickGui(Vector2 guiPoint)
    {
        var at = new Vector2(guiPoint.X, World.Screen.Height - guiPoint.Y);
        Host.Input.PointerMove(at);
        Host.Input.PointerDown(at);
        Host.RunFrame();
        Host.Input.PointerUp(at);
        Host.RunFrame();
    }

    /// <summary>The centre of the editor presenter's first or second option button.</summary>
    public Vector2 OptionButton(int option)
    {
        float w = World.Screen.Width;
        float h = World.Screen.Height;
        var x = option == 1 ? w * 0.5f - 80f : w * 0.5f + 80f;
        return new Vector2(x + 50f, h - 100f + 25f);
    }

    public void Dispose() => Script.Dispose();
}
