using Zorva.DevServer.Http;

namespace Zorva.DevServer;

/// <summary>What the dev server was asked to do on its command line.</summary>
internal sealed record DevServerOptions
{
    public bool Help { get; init; }

    public GameServerSettings Game { get; init; } = new();

    public HttpDevServerSettings Http { get; init; } = new();
}
