using Zorva.Engine;
using Zorva.Engine.Net;
using Zorva.Engine.UI;
using static Zorva.Player.Tests.Fixtures.DemoWindowView;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>The demo's login in a window of this process: the dev server as the Player starts it, the name typed and the button clicked with the real pointer.</summary>
public sealed class DemoWindowLogin : IDisposable
{
    private const int Frames = 3000;

    public DemoWindowLogin()
    {
        Server = DevServerProcess.Start(FrameChecksum.Default, TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException("the dev server did not start");
    }

    public DevServerProcess Server { get; }

    /// <summary>The host options that point the game at the server.</summary>
    public ZVHostOptions Options => new() { GameServer = Server.HttpUrl };

    public void Dispose() => Server.Dispose();

    private static UILayer? Screen(World world) =>
        world.FindObjectsOfType<UILayer>().FirstOrDefault(l => l.SceneObject.Name == "LoginView" && !l.IsDestroyed && l.SceneObject.ActiveInHierarchy);

    /// <summary>Clicks into the name field, types the name, clicks the login button and waits for the lobby.</summary>
    public void LogIn(WindowPointer mouse, World world, string name = "Mira")
    {
        Assert.True(mouse.RunUntil(() => Screen(world) is { curTweener: null }, Frames), "the login screen never came up");
        var login = Screen(world)!;
        var field = login.Transform.Find("Panel/Name")!.SceneObject.GetComponent<InputField>()!;
        mouse.Click(CentreOf(field.SceneObject));
        Assert.True(mouse.RunUntil(() => field.IsFocused), "the name field did not take the focus");
        mouse.Xdotool("type", "--delay", "30", name);
        Assert.True(mouse.RunUntil(() => field.Text == name, Frames), $"the field holds \"{field.Text}\"");
        mouse.Click(CentreOf(login.Transform.Find("Panel/Login")!.SceneObject));
        Assert.True(mouse.RunUntil(() => Lua<bool>("return require('Game.Login.GameNet').isReady()"), Frames), "the login did not get in");
    }
}
