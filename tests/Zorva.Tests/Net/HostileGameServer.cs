using System.Net;
using System.Net.Sockets;
using Zorva.Engine.Net;

namespace Zorva.Tests.Net;

/// <summary>
/// A game server written for one test: it accepts a connection on loopback and writes whatever
/// the test hands it, framed and scrambled with keys of its own (the client decodes with the same
/// starting keys), or raw. Writes run on a task of their own, so the test's thread keeps ticking.
/// </summary>
internal sealed class HostileGameServer : IDisposable
{
    public const ushort Token = 0x5AC3;

    public static readonly int[] Keys = [11, 22, 33, 44, 55, 66, 77, 88];

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly byte[] keys = new byte[FrameScrambler.KeySize];
    private Socket? peer;

    public HostileGameServer()
    {
        listener.Start();
        ResetKeys();
    }

    /// <summary>Back to the starting keys, as for a new connection.</summary>
    public void ResetKeys()
    {
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = (byte)Keys[i];
        }
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Bytes the server has handed to its socket so far.</summary>
    public long Written => Interlocked.Read(ref written);

    private long written;

    /// <summary>Sets the client's marker and receiving keys to the server's.</summary>
    public static void UseOnClient()
    {
        ZVEncoderDecoder.headToken = Token;
        ZVEncoderDecoder.SetDecodeKeys(Keys);
    }

    /// <summary>Accepts the next connection; the client connects over the frames the test ticks meanwhile.</summary>
    public async Task AcceptAsync()
    {
        peer?.Dispose();
        peer = await listener.AcceptSocketAsync().ConfigureAwait(false);
    }

    /// <summary>One frame, scrambled with the server's running keys.</summary>
    public byte[] Frame(ushort code, ReadOnlySpan<byte> body, ushort token = Token)
    {
        var frame = new byte[FrameHeader.Size + body.Length];
        new FrameHeader(token, (uint)frame.Length, 0, code).Write(frame);
        body.CopyTo(frame.AsSpan(FrameHeader.Size));
        FrameScrambler.Encode(keys, frame);
        return frame;
    }

    /// <summary>Scrambles raw bytes with the server's running keys, as if they were a frame.</summary>
    public byte[] Scramble(byte[] bytes)
    {
        FrameScrambler.Encode(keys, bytes);
        return bytes;
    }

    /// <summary>Writes the pieces in order on a task of its own; the task ends when all went out.</summary>
    public Task Push(IEnumerable<byte[]> pieces, bool closeAfter = false)
    {
        var socket = peer ?? throw new InvalidOperationException("no connection accepted");
        return Task.Run(() =>
        {
            try
            {
                foreach (var piece in pieces)
                {
                    socket.Send(piece);
                    Interlocked.Add(ref written, piece.Length);
                }
                if (closeAfter)
                {
                    socket.Shutdown(SocketShutdown.Send);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The client went away: the test is over.
            }
        });
    }

    public void Dispose()
    {
        peer?.Dispose();
        listener.Stop();
    }
}
