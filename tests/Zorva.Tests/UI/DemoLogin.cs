using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Input;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>The demo's login screen driven with injected input: a tap on the name field, the name typed, a tap on the login button.</summary>
internal static class DemoLogin
{
    public const string DefaultName = "Mira";

    public static UILayer? Screen(World world) =>
        world.FindObjectsOfType<UILayer>(includeInactive: true).FirstOrDefault(l => l.SceneObject.Name == "LoginView" && !l.IsDestroyed && l.SceneObject.ActiveInHierarchy);

    /// <summary>Waits for the login screen and its opening tween; the launch's intro, which it waits for, is skipped with a tap.</summary>
    public static UILayer WaitForScreen(ScriptWorld w)
    {
        for (var i = 0; i < 900 && Screen(w.World) is not { curTweener: null }; i++)
        {
            if (w.World.Find("Launch/IntroVideo/Skip") is { ActiveInHierarchy: true } skip)
            {
                Tap(w.Host, skip);
            }
            else
            {
                w.Host.RunFrame();
            }
        }
        Assert.True(Screen(w.World) is { curTweener: null }, "the login screen did not open: " + string.Join("; ", w.Errors));
        return Screen(w.World)!;
    }

    public static Vector2 CentreOf(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.LayoutRect!.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public static void Tap(HeadlessHost host, SceneObject obj)
    {
        var at = CentreOf(obj);
        host.Input.PointerMove(at);
        host.Input.PointerDown(at);
        host.RunFrame();
        host.Input.PointerUp(at);
        host.RunFrame();
    }

    /// <summary>Types <paramref name="name"/> into the field (replacing what it held) and taps the login button.</summary>
    public static void Submit(ScriptWorld w, string name)
    {
        var screen = WaitForScreen(w);
        var field = screen.Transform.Find("Panel/Name")!.SceneObject.GetComponent<InputField>()!;
        Tap(w.Host, field.SceneObject);
        Assert.True(field.IsFocused, "the name field takes the typing");
        w.Host.Input.KeyDown(Key.End);
        w.Host.RunFrame();
        w.Host.Input.KeyUp(Key.End);
        for (var i = field.Text.Length; i > 0; i--)
        {
            w.Host.Input.KeyDown(Key.Backspace);
            w.Host.RunFrame();
            w.Host.Input.KeyUp(Key.Backspace);
        }
        w.Host.Input.Type(name);
        w.Host.RunFrame();
        Assert.Equal(name, field.Text);
        Tap(w.Host, screen.Transform.Find("Panel/Login")!.SceneObject);
    }

    private static readonly TimeSpan ActivityWait = TimeSpan.FromMilliseconds(10);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, letting the HTTP and TCP clients'
    /// threads be heard between frames: each frame waits (briefly) for their next activity.
    /// </summary>
    public static bool RunUntil(ScriptWorld w, Func<bool> condition, int maxFrames = 1500)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            w.Host.RunFrame();
            if (!condition())
            {
                Zorva.Engine.Web.WebSession.Default.WaitForActivity(ActivityWait);
                NetworkManager.TcpClient.WaitForActivity(ActivityWait);
            }
        }
        return condition();
    }

    public static bool InLobby(ScriptWorld w) => SceneManager.Instance.CurScene == "MainScene" && w.World.Find("Home/TabBar") is not null
        && w.Eval<bool>("require('Game.Login.GameNet').isReady()") && Screen(w.World) is null;

    /// <summary>Logs in through the screen and waits for the lobby.</summary>
    public static void Through(ScriptWorld w, string name = DefaultName)
    {
        Submit(w, name);
        Assert.True(RunUntil(w, () => InLobby(w)),
            "the lobby did not open after the login: " + string.Join("; ", w.Errors) + "\n" + string.Join("\n", w.Log.Console.TakeLast(20).Select(c => c.Line)));
    }

    /// <summary>The login screen's message line.</summary>
    public static string Message(World world) =>
        Screen(world)!.Transform.Find("Panel/Message")!.SceneObject.GetComponent<Text>()!.Content;
}
