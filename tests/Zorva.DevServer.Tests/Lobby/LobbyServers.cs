/*
 * Sets up one LobbyService behind both a GameServer and an HttpDevServer, so a session from the
 * HTTP login is valid on the game connection. The constructor starts both servers, and tests then
 * go in at the level they need: PostLoginAsync for the raw response, LoginAsync for its JSON,
 * PlayAsync for a logged-in game client.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Zorva.DevServer.Tests.Game;
using Zorva.DevServer.Http;
using Zorva.DevServer.Lobby;
using Zorva.Engine.Net;

namespace Zorva.DevServer.Tests.Lobby;

/// <summary>The dev server's two sides on one lobby, on loopback, with a client for each.</summary>
internal sealed class LobbyServers : IAsyncDisposable
{
    private readonly HttpClient http = new();

    public LobbyServers(LobbySettings? settings = null)
    {
        // A caller that passes its own settings also takes over the ambient interval, and with it
        // the chance of extra chat frames between replies.
        Lobby = new LobbyService(settings ?? new LobbySettings { AmbientChatInterval = TimeSpan.Zero });
        Game = new GameServer(new GameServerSettings
        {
            HeadToken = 0x4C4E,
            Checksum = new FrameChecksum(0x0203, 0x7FFF),
            HelloKeys = [17, 34, 51, 68, 85, 102, 119, 136],
            SplitPause = TimeSpan.Zero,
        }, Lobby);
        // Started before the HTTP side, because a login answer carries the game server's port.
        Game.Start();
        Http = new HttpDevServer(new HttpDevServerSettings { LoginMaxBytes = 256 }, Game);
        Http.Start();
    }

    public LobbyService Lobby { get; }

    public GameServer Game { get; }

    public HttpDevServer Http { get; }

    public async Task<HttpResponseMessage> PostLoginAsync(string body, string type = "application/json;charset=utf-8")
    {
        using var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(type);
        return await http.PostAsync(Http.Url("/login"), content);
    }

    /// <summary>The JSON answer of a login for <paramref name="name"/>.</summary>
    public async Task<JsonElement> LoginAsync(string name)
    {
        using var answer = await PostLoginAsync(JsonSerializer.Serialize(new { name }));
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<JsonElement>()).Clone();
    }

    /// <summary>Logs in over HTTP and takes the session on a new game connection.</summary>
    public async Task<RawGameClient> PlayAsync(string name)
    {
        // A refused name has no "session" property, so GetProperty throws here. The caller owns
        // the returned client and disposes it.
        var login = await LoginAsync(name);
        var client = new RawGameClient(Game);
        client.Greet();
        client.Send(GameCodes.SessionLogin, Encoding.UTF8.GetBytes(login.GetProperty("session").GetString()!));
        var (header, body) = client.Read();
        Assert.Equal(GameCodes.LoginReply, header.Code);
        Assert.Equal(0, body[0]);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        // Torn down from the outside in: the HTTP server uses Game, and Game uses Lobby, so Lobby
        // goes last.
        http.Dispose();
        await Http.DisposeAsync();
        Game.Dispose();
        Lobby.Dispose();
    }
}
