using Zorva.DevServer;
using Zorva.DevServer.Http;
using Zorva.DevServer.Lobby;

namespace Zorva.Tests.UI;

/// <summary>
/// The dev server the demo logs in to, in this process on loopback: its lobby outlives a stop, so
/// a server that is stopped and started again on the same address knows its players.
/// </summary>
internal sealed class DemoServer : IDisposable
{
    private GameServer? game;
    private HttpDevServer? http;
    private int httpPort;

    public DemoServer(bool markFirstLogin = false)
    {
        Lobby = new LobbyService(new LobbySettings { AmbientChatInterval = TimeSpan.Zero, MarkFirstLogin = markFirstLogin });
        Start();
    }

    public LobbyService Lobby { get; }

    public GameServer Game => game ?? throw new InvalidOperationException("the demo server is stopped");

    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>The host options that point the game at this server.</summary>
    public ZVHostOptions Options => new() { GameServer = BaseUrl, Exit = _ => { } };

    public bool Running => game is not null;

    /// <summary>Starts both sides, on the HTTP port of the first start once there was one.</summary>
    public void Start()
    {
        game = new GameServer(new GameServerSettings { HelloKeys = [23, 5, 88, 130, 7, 201, 64, 19] }, Lobby);
        game.Start();
        http = new HttpDevServer(new HttpDevServerSettings { Port = httpPort }, game);
        http.Start();
        httpPort = http.Port;
        BaseUrl = http.BaseUrl;
    }

    /// <summary>Both sides gone, as when the server is killed: connections drop, nothing listens.</summary>
    public void Stop()
    {
        http?.Dispose();
        http = null;
        game?.Dispose();
        game = null;
    }

    public void Dispose()
    {
        Stop();
        Lobby.Dispose();
    }
}
