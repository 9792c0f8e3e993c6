using Zorva.DevServer.Http;

namespace Zorva.DevServer;

/// <summary>What the dev server was asked to do on its command line.</summary>
internal sealed record DevServerOptions
{
    public bool Help { get; init; }

    public GameServerSettings Game { get; init; } = new();

    public HttpDevServerSettings Http { get; init; } = new();

    /// <summary>Time between the server characters' chat lines; zero for none.</summary>
    public TimeSpan ChatEvery { get; init; } = new Lobby.LobbySettings().AmbientChatInterval;

    /// <summary>Stop when standard input ends: the parent that started the server closed it or is gone.</summary>
    public bool UntilInputEnds { get; init; }

    /// <summary>Where to write the lobby's descriptor set instead of serving; null to serve.</summary>
    public string? WriteSchema { get; init; }
}
