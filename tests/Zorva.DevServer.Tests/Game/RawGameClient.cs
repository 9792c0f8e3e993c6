using System.Net;
using System.Net.Sockets;
using Zorva.Engine.Net;

namespace Zorva.DevServer.Tests.Game;

/// <summary>
/// A bare client on the shared frame codec: blocking reads with a time-out, no framework. It
/// checks the server on its own terms, independent of the game client.
/// </summary>
internal sealed class RawGameClient : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly GameServerSettings settings;
    private readonly byte[] sendKeys = new byte[8];
    private readonly byte[] recvKeys = new byte[8];
    private byte[] pending = [];

    public RawGameClient(GameServer server)
    {
        settings = server.Settings;
        socket.ReceiveTimeout = 20_000;
        socket.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
        settings.HelloKeys.CopyTo(sendKeys, 0);
        settings.HelloKeys.CopyTo(recvKeys, 0);
    }

    /// <summary>Reads the hello and takes the connection's keys from it.</summary>
    public byte[] Greet()
    {
        var (header, body) = Read();
        Assert.Equal(GameCodes.Hello, header.Code);
        Assert.Equal(16, body.Length);
        body.AsSpan(0, 8).CopyTo(sendKeys);
        body.AsSpan(8, 8).CopyTo(recvKeys);
        return body;
    }

    public void Send(ushort code, ReadOnlySpan<byte> body, ushort? head = null, FrameChecksum? checksum = null)
    {
        var frame = new byte[FrameHeader.Size + body.Length];
        FrameHeader.For(head ?? settings.HeadToken, code, body, checksum ?? settings.Checksum).Write(frame);
        body.CopyTo(frame.AsSpan(FrameHeader.Size));
        FrameScrambler.Encode(sendKeys, frame);
        socket.Send(frame);
    }

    public (FrameHeader Header, byte[] Body) Read()
    {
        var head = Take(FrameHeader.Size, peekOnly: true);
        FrameScrambler.PeekHeader(recvKeys, head, out var token, out var length);
        Assert.Equal(settings.HeadToken, token);
        var frame = Take((int)length, peekOnly: false);
        FrameScrambler.Decode(recvKeys, frame);
        var header = FrameHeader.Read(frame);
        Assert.Equal(settings.Checksum.Compute(header.Code, frame.AsSpan(FrameHeader.Size)), header.Sum);
        return (header, frame[FrameHeader.Size..]);
    }

    /// <summary>Bytes as they come off the socket, unscrambled or not.</summary>
    public byte[] ReadRaw(int count) => Take(count, peekOnly: false);

    /// <summary>Unscrambles bytes taken with <see cref="ReadRaw"/> with the receiving state.</summary>
    public void Unscramble(byte[] raw) => FrameScrambler.Decode(recvKeys, raw);

    /// <summary>True once the server has closed its side (a read returns 0 bytes).</summary>
    public bool ReadsEndOfStream()
    {
        var buffer = new byte[256];
        while (true)
        {
            var n = socket.Receive(buffer);
            if (n == 0)
            {
                return true;
            }
        }
    }

    public void Dispose() => socket.Dispose();

    private byte[] Take(int count, bool peekOnly)
    {
        var buffer = new byte[4096];
        while (pending.Length < count)
        {
            var n = socket.Receive(buffer);
            if (n == 0)
            {
                throw new EndOfStreamException("server closed");
            }
            pending = [.. pending, .. buffer.AsSpan(0, n)];
        }
        var taken = pending[..count];
        if (!peekOnly)
        {
            pending = pending[count..];
        }
        return taken;
    }
}
