/*
 * Starts a game server once, in the constructor, with a fixed marker, hello keys and checksum, and
 * exposes it with its port. Tests set up their client from the same constants, so both ends agree;
 * disposing the fixture disposes the server.
 */
using Zorva.DevServer;
using Zorva.Engine.Net;

namespace Zorva.Tests.Net;

/// <summary>One local game server on 127.0.0.1 and a free port, shared by the network tests.</summary>
public sealed class GameServerFixture : IDisposable
{
    public const ushort HeadToken = 0x7A5C;

    public static readonly byte[] HelloKeys = [3, 141, 59, 26, 53, 58, 97, 93];

    public static readonly FrameChecksum Checksum = new(0x1357, 0x7FFF);

    public GameServerFixture()
    {
        Server = new GameServer(new GameServerSettings
        {
            HeadToken = HeadToken,
            HelloKeys = HelloKeys,
            Checksum = Checksum,
            SplitPause = TimeSpan.Zero,
        });
        Server.Start();
    }

    public GameServer Server { get; }

    public int Port => Server.Port;

    public void Dispose() => Server.Dispose();
}
