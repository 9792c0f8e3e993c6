using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.Assets;
using static Zorva.Player.Tests.Fixtures.DemoWindowView;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>
/// A copy of the demo in a real window of this process, driven with the real pointer: the world,
/// its window, the pointer, a screenshot folder, the console's record and the dev server login,
/// set up together and let go in the order they depend on each other.
/// </summary>
public sealed class DemoWindowSession : IDisposable
{
    /// <summary>Bound on the frames waited for the lobby, far above what is needed at the window's paced rate.</summary>
    public const int LobbyFrames = 3000;

    private readonly bool clearShaderGlobals;
    private readonly DemoWindowLogin? login;
    private readonly WindowThread? thread;

    /// <param name="logIn">Whether the session starts a dev server to log in to; scenes that never reach the login leave it out.</param>
    /// <param name="clearShaderGlobals">Whether the shader globals the game set are cleared at the end.</param>
    /// <param name="thread">The thread that makes, drives and ends the window, when the tests run theirs on one.</param>
    public DemoWindowSession(DisplayServer display, bool logIn = true, bool clearShaderGlobals = false, WindowThread? thread = null)
    {
        this.clearShaderGlobals = clearShaderGlobals;
        this.thread = thread;
        login = logIn ? new DemoWindowLogin() : null;
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display;
        }
        (World, Window, Mouse) = OnWindowThread(() =>
        {
            var world = new World(new WorldOptions { DataFolder = Demo.DataFolder });
            var window = new WindowHost(world, new WindowOptions { Title = "Zorva", Width = world.Screen.Width, Height = world.Screen.Height, Audio = false });
            return (world, window, new WindowPointer(window, world, display));
        });
        Logger.Console = Console;
    }

    public TempFolder Shots { get; } = new();

    public DemoCopy Demo { get; } = new();

    public ConsoleRecord Console { get; } = new(Logger.Console);

    public DemoWindowLogin Login => login ?? throw new InvalidOperationException("this session was made without a login");

    public World World { get; }

    public WindowHost Window { get; }

    public WindowPointer Mouse { get; }

    /// <summary>
    /// Loads the launch scene, opens the window, starts the game with the guide already done, logs
    /// in and waits for the lobby with <paramref name="lobbyObject"/> in it, then lets its first
    /// <paramref name="settleFrames"/> frames settle.
    /// </summary>
    public void StartTheGame(string lobbyObject, int settleFrames = 10)
    {
        PlayerSession.PrepareWorld(World, Demo.DataFolder);
        // Scene files name framework components by their full names.
        _ = typeof(ZVApplication).Assembly;
        Assert.True(World.Scenes.LoadScene(Main.LaunchSceneName).Succeeded);
        Assert.True(Window.Open(), "the window did not open");
        ZVApplication.Start(World, Login.Options);
        // The tutorial was done in an earlier run: the lobby comes up without the guide.
        Directory.CreateDirectory(ConfigManager.WriteablePathRoot);
        File.WriteAllText(Path.Combine(ConfigManager.WriteablePathRoot, "guide_bag.done"), "done");
        Login.LogIn(Mouse, World);
        Assert.True(
            Mouse.RunUntil(() => SceneManager.Instance.CurScene == "MainScene" && World.Find(lobbyObject) is not null && Lua<bool>("return Game.launch == nil"), LobbyFrames),
            "the lobby never came up");
        for (var i = 0; i < settleFrames; i++)
        {
            Window.RunFrame();
        }
    }

    public void Dispose()
    {
        OnWindowThread(() =>
        {
            ZVApplication.End();
            Logger.Console = Console.Next;
            Window.Dispose();
            login?.Dispose();
            AssetCatalog.Default.CloseAll(destroyLoadedObjects: true);
            if (clearShaderGlobals)
            {
                ShaderGlobals.Clear();
            }
            return true;
        });
        Shots.Dispose();
        Demo.Dispose();
    }

    private T OnWindowThread<T>(Func<T> action) => thread is null ? action() : thread.Run(action);
}
