/*
 * Checks the "/login" answers through LobbyServers, whose game server settings supply the expected
 * port, marker and keys. There are two kinds of refusal: a well-formed login with an unusable name
 * gets status 200 and a "refused" text, while a body that is no login gets an HTTP error.
 * LoginAsync asserts the 200 itself, so tests that expect an error status use PostLoginAsync.
 */
using System.Net;
using System.Text;
using Zorva.DevServer.Lobby;

namespace Zorva.DevServer.Tests.Lobby;

/// <summary>"/login": a good name gets a session and what the game needs to connect; anything else a clear refusal.</summary>
public sealed class LoginEndpointTests : IAsyncLifetime
{
    private LobbyServers servers = null!;

    public Task InitializeAsync()
    {
        servers = new LobbyServers();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await servers.DisposeAsync();

    [Fact]
    public async Task A_good_name_gets_a_session_the_game_endpoint_its_marker_and_its_starting_keys()
    {
        var answer = await servers.LoginAsync("  Mira  ");

        Assert.Equal("Mira", answer.GetProperty("name").GetString());
        Assert.Equal(48, answer.GetProperty("session").GetString()!.Length);
        Assert.Equal("127.0.0.1", answer.GetProperty("host").GetString());
        Assert.Equal(servers.Game.Port, answer.GetProperty("port").GetInt32());
        // The marker and the keys below repeat the values set in LobbyServers; change them
        // together.
        Assert.Equal(0x4C4E, answer.GetProperty("head").GetInt32());
        Assert.Equal([17, 34, 51, 68, 85, 102, 119, 136], answer.GetProperty("keys").EnumerateArray().Select(k => k.GetInt32()));
        // Every login its own session.
        Assert.NotEqual(answer.GetProperty("session").GetString(), (await servers.LoginAsync("Mira")).GetProperty("session").GetString());
    }

    /// <summary>
    /// The third name has 17 letters, one over the limit. The markup, emoji and line break cases
    /// show that such characters are refused, not stripped.
    /// </summary>
    [Theory]
    [InlineData("", PlayerName.Empty)]
    [InlineData("    ", PlayerName.Empty)]
    [InlineData("Abcdefghijklmnopq", "A name has at most 16 letters.")]
    [InlineData("<b>Mira</b>", PlayerName.BadCharacters)]
    [InlineData("<color=red>x", PlayerName.BadCharacters)]
    [InlineData("Mira\U0001F600\U0001F525", PlayerName.BadCharacters)]
    [InlineData("Mi\nra", PlayerName.BadCharacters)]
    public async Task A_bad_name_is_refused_with_a_message_for_the_player(string name, string message)
    {
        var answer = await servers.LoginAsync(name);

        Assert.Equal(message, answer.GetProperty("refused").GetString());
        // A refusal must not hand out a session next to its message.
        Assert.False(answer.TryGetProperty("session", out _));
    }

    /// <summary>
    /// The last name has exactly 16 letters, the longest that is taken; the others hold letters
    /// outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("Élodie-Ø")]
    [InlineData("明月")]
    [InlineData("Abcdefghijklmnop")]
    public async Task Names_in_any_script_up_to_the_length_are_taken(string name)
    {
        var answer = await servers.LoginAsync(name);
        Assert.Equal(name, answer.GetProperty("name").GetString());
    }

    /// <summary>
    /// Broken JSON, a number as name, an array, and an object without "name".
    /// </summary>
    [Theory]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    [InlineData("""{ "name": 5 }""", HttpStatusCode.BadRequest)]
    [InlineData("""["Mira"]""", HttpStatusCode.BadRequest)]
    [InlineData("""{ "nom": "Mira" }""", HttpStatusCode.BadRequest)]
    public async Task A_body_that_is_not_a_login_gets_400(string body, HttpStatusCode status)
    {
        using var answer = await servers.PostLoginAsync(body);
        Assert.Equal(status, answer.StatusCode);
    }

    [Fact]
    public async Task A_login_over_the_size_setting_gets_413()
    {
        // The body is 312 bytes, 300 letters and 12 around them, against a LoginMaxBytes of 256.
        // The size is judged before the name, since a name that is too long would get 200 with a
        // refusal.
        using var answer = await servers.PostLoginAsync("{\"name\": \"" + new string('a', 300) + "\"}");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
    }

    [Fact]
    public async Task A_server_without_a_lobby_has_no_login()
    {
        // Built without a GameServer, and so without a lobby to log in to.
        await using var bare = new Zorva.DevServer.Http.HttpDevServer(new Zorva.DevServer.Http.HttpDevServerSettings());
        await bare.StartAsync();
        using var http = new HttpClient();
        using var answer = await http.PostAsync(bare.Url("/login"), new StringContent("""{"name":"Mira"}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }
}
