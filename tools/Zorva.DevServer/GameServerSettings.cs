using System.Net;
using Zorva.Engine.Net;

namespace Zorva.DevServer;

/// <summary>What the local game server and its clients must agree on, and where it listens.</summary>
public sealed class GameServerSettings
{
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port; <see cref="GameServer.Port"/> tells which.</summary>
    public int Port { get; init; }

    public ushort HeadToken { get; init; } = 0x5A56;

    public FrameChecksum Checksum { get; init; } = FrameChecksum.Default;

    /// <summary>Starting keys of both directions, used for the hello frame only.</summary>
    public byte[] HelloKeys { get; init; } = new byte[FrameScrambler.KeySize];

    /// <summary>The connection keys handed out in the hello (client sending, then receiving); null draws fresh ones per connection.</summary>
    public byte[]? SessionKeys { get; init; }

    /// <summary>Pause between pieces of a split frame.</summary>
    public TimeSpan SplitPause { get; init; } = TimeSpan.FromMilliseconds(2);

    public int MaxFrameSize { get; init; } = 16 * 1024 * 1024;
}
