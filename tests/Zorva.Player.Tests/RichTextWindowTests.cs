using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.Text;
using Zorva.Engine.UI;
using Zorva.Lua;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>Rich text in a real window: a wrapped link clicked with the mouse through xdotool, heard by Lua.</summary>
[Collection(nameof(WindowCollection))]
public sealed class RichTextWindowTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly DisplayServer display;
    private readonly World world;
    private readonly WindowHost window;
    private readonly LuaEnvironment lua = new();
    private ZVText? text;

    public RichTextWindowTests(DisplayServer display)
    {
        this.display = display;
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
        window = new WindowHost(world, new WindowOptions { Audio = false });
    }

    public void Dispose()
    {
        text?.RemoveEvent(); // the script callback goes before its environment
        lua.Dispose();
        window.Dispose();
        folder.Dispose();
    }

    [WindowFact]
    public void A_click_on_the_second_line_of_a_wrapped_link_reports_the_link_to_Lua_once()
    {
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = world.CreateLayoutObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var obj = canvas.CreateChild("Chat", layout: true);
        obj.LayoutRect!.SizeDelta = new Vector2(220, 200);
        var text = this.text = obj.AddComponent<ZVText>();
        text.Font = Font.Load("DejaVuSans", File.ReadAllBytes(RepositoryFont()));
        text.FontSize = 28;
        text.Content = "Look: <a href=item_7>a rusty old sword of the north</a> here";
        lua.RegisterType(typeof(ZVText));
        lua.SetGlobal("rich", text);
        Assert.True(lua.DoString("""
            calls = {}
            rich:SetId(3)
            rich:RegisterEvent(function(id, name) calls[#calls + 1] = id .. ' ' .. tostring(name) end)
            """).Success);
        Assert.True(window.Open());
        RunFrames(3);
        var boxes = text.Hrefs[0].boxes;
        Assert.True(boxes.Count >= 2, $"the link should wrap, it has {boxes.Count} box(es)");

        // The second line's box centre, from the text's local space to window pixels from the top-left corner.
        var world3 = Vector3.Transform(new Vector3(boxes[1].Center, 0f), text.Transform.LocalToWorldMatrix);
        var screen = world.Screen;
        var (x, y) = ((int)MathF.Round(world3.X), (int)MathF.Round(screen.Height - world3.Y));
        MovePointerOnto(x, y, new Vector2(x, screen.Height - y));
        Xdotool("mousedown", "1");
        Assert.True(RunUntil(() => world.Input.GetMouseButton()), "the press never arrived");
        Xdotool("mouseup", "1");

        Assert.True(RunUntil(() => Calls() > 0), "the click never reached Lua");
        RunFrames(10);
        Assert.Equal(1, Calls());
        Assert.True(lua.DoString<string>("return calls[1]", out var call).Success);
        Assert.Equal("3 item_7", call);
    }

    private long Calls()
    {
        Assert.True(lua.DoString<long>("return #calls", out var n).Success);
        return n;
    }

    private static string RepositoryFont([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "game", "Assets", "ZVAssets", "Fonts", "DejaVuSans.ttf"));

    /// <summary>
    /// Moves the pointer to window pixel (<paramref name="x"/>, <paramref name="y"/>) until the
    /// window reports it at <paramref name="expected"/>; each attempt comes from one pixel beside
    /// it, since a move to where the pointer already is makes no event.
    /// </summary>
    private void MovePointerOnto(int x, int y, Vector2 expected)
    {
        const int Attempts = 4;
        var seen = string.Empty;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            var (rootX, rootY) = ((int)origin.X + x, (int)origin.Y + y);
            Xdotool("mousemove", (rootX + 1).ToString(), rootY.ToString());
            Xdotool("mousemove", rootX.ToString(), rootY.ToString());
            if (RunUntil(() => world.Input.MousePosition == expected))
            {
                return;
            }
            seen += $" attempt {attempt + 1}: pointer sent to ({rootX}, {rootY}), the window saw {world.Input.MousePosition};";
        }
        Assert.Fail($"the mouse never arrived over the link at {expected}:{seen}");
    }

    private string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DISPLAY"] = display.Display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', arguments) + " failed: " + error);
        return output.Result;
    }

    private void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            window.RunFrame();
        }
    }

    private bool RunUntil(Func<bool> condition)
    {
        for (var frame = 0; frame < 120; frame++)
        {
            window.RunFrame();
            if (condition())
            {
                return true;
            }
        }
        return false;
    }
}
