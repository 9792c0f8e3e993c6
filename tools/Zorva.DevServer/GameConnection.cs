/*
 * Serves one client socket from hello to close. Start launches the reader thread, where ReadLoop
 * sends the hello, collects bytes in recvBuffer and lets CutFrames unscramble each whole frame for
 * Handle, which answers it or passes it to the lobby. Replies, timer pushes and chat pushes come
 * from different threads and share sendKeys, so scrambling happens under sendLock. The key states
 * follow the frame sequence, which makes the order of encoding and decoding part of the protocol.
 * When the reader ends for any reason it queues Dispose, which closes the socket and takes the
 * connection off the server's list.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using Zorva.DevServer.Lobby;
using Zorva.Engine.Net;

namespace Zorva.DevServer;

/// <summary>
/// One client of the game server: its own pair of key states, a reader thread that cuts and
/// answers frames, and writes from the reader and the push timer under one lock.
/// </summary>
internal sealed class GameConnection : IDisposable
{
    private readonly GameServer server;
    private readonly Socket socket;
    private readonly GameServerSettings settings;
    private readonly byte[] sendKeys = new byte[FrameScrambler.KeySize];
    /// <summary>
    /// Used by the reader thread alone, so it needs no lock, unlike sendKeys.
    /// </summary>
    private readonly byte[] recvKeys = new byte[FrameScrambler.KeySize];
    /// <summary>
    /// Guards sendKeys and sendBuffer.
    /// </summary>
    private readonly object sendLock = new();
    private byte[] sendBuffer = new byte[4096];
    private byte[] recvBuffer = new byte[65536];
    /// <summary>
    /// Number of unread bytes at the front of recvBuffer; a new receive appends after them.
    /// </summary>
    private int recvCount;
    private Thread? reader;
    private Timer? pushTimer;
    private uint pushSequence;
    /// <summary>
    /// A frame already scrambled by Hold and sent in parts by ReleaseNext; null when none is
    /// waiting.
    /// </summary>
    private byte[]? held;
    private int heldSent;
    /// <summary>
    /// End offsets into held, counted from the frame's first byte, header included.
    /// </summary>
    private readonly Queue<int> heldCuts = new();
    private int disposed;
    private readonly LobbyService? lobby;
    /// <summary>
    /// Set by the reader and read by whichever thread pushes chat, hence volatile. Null until a
    /// session login succeeds.
    /// </summary>
    private volatile PlayerAccount? account;

    public GameConnection(GameServer server, Socket socket, GameServerSettings settings, LobbyService? lobby)
    {
        this.server = server;
        this.lobby = lobby;
        this.socket = socket;
        this.settings = settings;
        // Turns off Nagle's delay, so small frames and the deliberate pieces of the fault commands
        // aren't held back to be merged.
        socket.NoDelay = true;
    }

    public void Start()
    {
        reader = new Thread(ReadLoop) { IsBackground = true, Name = "GameServer connection" };
        reader.Start();
    }

    public void Dispose()
    {
        // The server's Dispose and the reader's own ending can both get here; the exchange lets
        // only the first caller tear down.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        pushTimer?.Dispose();
        try
        {
            // Wakes a reader blocked in Receive, so the Join below can finish. It throws if the
            // peer has already gone, which makes no difference here.
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Close();
        // A thread that joined itself would wait forever, hence the check.
        if (reader is not null && reader != Thread.CurrentThread)
        {
            reader.Join();
        }
        server.Remove(this);
    }

    private void ReadLoop()
    {
        try
        {
            SendHello();
            while (Volatile.Read(ref disposed) == 0)
            {
                // With no free space, Receive would be asked for zero bytes and return 0, which
                // the check below takes for a closed connection. The cap leaves 65536 bytes beyond
                // the largest allowed frame.
                if (recvCount == recvBuffer.Length)
                {
                    Array.Resize(ref recvBuffer, Math.Min(recvBuffer.Length * 2, settings.MaxFrameSize + 65536));
                }
                var count = socket.Receive(recvBuffer, recvCount, recvBuffer.Length - recvCount, SocketFlags.None);
                if (count == 0)
                {
                    return;
                }
                recvCount += count;
                if (!CutFrames())
                {
                    return;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The client went away or the server is stopping.
        }
        catch (Exception e)
        {
            // Catching everything else keeps a failure on one connection from ending the process,
            // as an exception escaping a thread would.
            Logger.LogError("game server connection failed: {0}", e.Message);
        }
        finally
        {
            // Queued to the pool because Dispose waits for this thread to end. Every way out of
            // the loop passes here, so the connection always leaves the server's list.
            ThreadPool.UnsafeQueueUserWorkItem(static c => c.Dispose(), this, preferLocal: false);
        }
    }

    // Returns false when the stream lost its framing and the connection must end.
    private bool CutFrames()
    {
        var offset = 0;
        while (recvCount - offset >= FrameHeader.Size)
        {
            // A frame that arrives in parts is peeked at again after each receive, so this relies
            // on recvKeys staying unchanged until Decode.
            FrameScrambler.PeekHeader(recvKeys, recvBuffer.AsSpan(offset), out var token, out var length);
            // The lower bound also guarantees progress, since a length of 0 would never move
            // offset. The upper bound keeps the casts to int below in range. After a bad header
            // there is no way to tell where the next frame starts, so the connection ends.
            if (token != settings.HeadToken || length < FrameHeader.Size || length > (uint)settings.MaxFrameSize)
            {
                Logger.LogError("game server: bad frame header, marker {0} length {1}; closing", token, length);
                return false;
            }
            if (recvCount - offset < length)
            {
                // Grows only for a frame at the front of the buffer: with 65536 bytes of space, a
                // frame of 100000 resizes it to 100000. A frame further in is first moved to the
                // front below and is measured again after the next receive.
                if (offset == 0 && length > recvBuffer.Length)
                {
                    Array.Resize(ref recvBuffer, (int)length);
                }
                break;
            }
            var frame = recvBuffer.AsSpan(offset, (int)length);
            // Decodes in place, once per frame and before any check of the content, so the key
            // state stays in step even for frames that Handle drops.
            FrameScrambler.Decode(recvKeys, frame);
            offset += (int)length;
            // The body is a view into recvBuffer and is overwritten later, so a handler that keeps
            // it must copy it, as Hold does by building its frame.
            if (!Handle(FrameHeader.Read(frame), frame[FrameHeader.Size..]))
            {
                return false;
            }
        }
        if (offset > 0)
        {
            // Moves the incomplete rest to the front. With 100 bytes received and 60 consumed, the
            // last 40 move to index 0 and recvCount becomes 40.
            recvBuffer.AsSpan(offset, recvCount - offset).CopyTo(recvBuffer);
            recvCount -= offset;
        }
        return true;
    }

    /// <summary>
    /// Runs on the reader thread and returns false to end the connection. Unknown codes and failed
    /// checksums are answered and the connection goes on, because the framing is still intact.
    /// </summary>
    private bool Handle(FrameHeader header, ReadOnlySpan<byte> body)
    {
        // Comes before the checksum test, so listeners see damaged frames too.
        server.OnFrame(header);
        if (settings.Checksum.Compute(header.Code, body) != header.Sum)
        {
            Span<byte> code = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(code, header.Code);
            SendFrame(GameCodes.ChecksumError, code);
            return true;
        }
        switch (header.Code)
        {
            case GameCodes.Echo:
                SendFrame(GameCodes.Echo, body);
                return true;
            case GameCodes.Login:
                SendLoginReply(Encoding.UTF8.GetString(body));
                return true;
            case GameCodes.StartPush:
                StartPush(body.Length >= 4 ? BinaryPrimitives.ReadUInt32BigEndian(body) : 1000);
                return true;
            case GameCodes.StopPush:
                pushTimer?.Dispose();
                pushTimer = null;
                return true;
            case GameCodes.SessionLogin or GameCodes.LobbyRequest or GameCodes.ChatSend or GameCodes.Buy:
                HandleLobby(header.Code, body);
                return true;
            case GameCodes.FaultClose:
                return false;
            case GameCodes.FaultWrongMarker:
                // The complement differs from the real marker in every bit: 0x5A56 becomes 0xA5A9.
                SendFrame(GameCodes.FaultWrongMarker, body, (ushort)~settings.HeadToken);
                return true;
            case GameCodes.FaultSplit:
                SendSplit(body);
                return true;
            case GameCodes.FaultHoldSplit when body.Length >= 2:
                Hold(body);
                return true;
            case GameCodes.FaultRelease:
                ReleaseNext();
                return true;
            case GameCodes.FaultDouble:
                SendDouble(body);
                return true;
            case GameCodes.FaultStall:
                // Sleeping here stops reading, because this is the reader thread. The limit of one
                // minute also keeps the cast to int in range.
                Thread.Sleep((int)Math.Min(body.Length >= 4 ? BinaryPrimitives.ReadUInt32BigEndian(body) : 1000u, 60_000u));
                return true;
            case GameCodes.FaultFuzz when body.Length >= 6:
                SendFuzz(BinaryPrimitives.ReadInt32BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[4..]));
                // The fuzz bytes may end in the middle of a frame, so nothing sent after them
                // could be read reliably.
                return false;
            default:
                // Unknown codes, and fault commands whose body is too short to read.
                Span<byte> unknown = stackalloc byte[2];
                BinaryPrimitives.WriteUInt16BigEndian(unknown, header.Code);
                SendFrame(GameCodes.Unknown, unknown);
                return true;
        }
    }

    /// <summary>The logged-in player of this connection, or none.</summary>
    public PlayerAccount? Account => account;

    /// <summary>A chat message for a logged-in player; a socket that went away is left to its reader.</summary>
    public void Push(LobbyWire.ChatMessage message)
    {
        // The server offers each chat message to all open connections; those not logged in drop it
        // here. Swallowing the socket errors below lets its loop go on to the next player.
        if (account is null)
        {
            return;
        }
        try
        {
            SendFrame(GameCodes.ChatPush, LobbyWire.Chat(message));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private void HandleLobby(ushort code, ReadOnlySpan<byte> body)
    {
        if (lobby is null)
        {
            Refuse(code, "This server has no lobby.");
            return;
        }
        // Handled before the account check because this is the request that sets the account.
        if (code == GameCodes.SessionLogin)
        {
            var taken = lobby.TakeSession(Encoding.UTF8.GetString(body));
            if (taken is null)
            {
                SendReply(refused: true, "Your session is not valid; log in again.");
                return;
            }
            // From here chat pushes can reach this client, possibly ahead of the reply below. A
            // later session login replaces the account.
            account = taken;
            SendReply(refused: false, taken.Name);
            return;
        }
        if (account is not { } player)
        {
            Refuse(code, "Log in first.");
            return;
        }
        try
        {
            switch (code)
            {
                case GameCodes.LobbyRequest:
                    SendFrame(GameCodes.LobbyData, lobby.LobbyFor(player));
                    break;
                case GameCodes.ChatSend:
                    // Null means the message was accepted, and then no direct reply is sent: the
                    // sender sees the message through the chat push like everyone else.
                    if (lobby.Say(player, LobbyWire.ReadChatSend(body)) is { } problem)
                    {
                        Refuse(code, problem);
                    }
                    break;
                case GameCodes.Buy:
                    SendFrame(GameCodes.BuyReply, LobbyWire.Buy(lobby.Buy(player, LobbyWire.ReadBuyRequest(body))));
                    break;
            }
        }
        catch (InvalidProtocolBufferException)
        {
            Refuse(code, "The request was not understood.");
        }
    }

    /// <summary>
    /// The refused code goes first, most significant byte first, so the client can match the answer
    /// to its request: refusing code 13 starts with the bytes 0 and 13.
    /// </summary>
    private void Refuse(ushort code, string reason)
    {
        var text = Encoding.UTF8.GetBytes(reason);
        var reply = new byte[2 + text.Length];
        BinaryPrimitives.WriteUInt16BigEndian(reply, code);
        text.CopyTo(reply, 2);
        SendFrame(GameCodes.Refused, reply);
    }

    private void SendReply(bool refused, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var body = new byte[1 + bytes.Length];
        body[0] = refused ? (byte)1 : (byte)0;
        bytes.CopyTo(body, 1);
        SendFrame(GameCodes.LoginReply, body);
    }

    private void SendHello()
    {
        // Fixed session keys must hold at least two key sets; with fewer, the slicing below throws
        // and the connection ends.
        var keys = settings.SessionKeys ?? RandomNumberGenerator.GetBytes(2 * FrameScrambler.KeySize);
        // The hello is scrambled with the shared keys, and only then are both directions switched.
        // Holding the lock across all of it keeps any other frame from being scrambled between the
        // two steps.
        lock (sendLock)
        {
            settings.HelloKeys.AsSpan(0, FrameScrambler.KeySize).CopyTo(sendKeys);
            settings.HelloKeys.AsSpan(0, FrameScrambler.KeySize).CopyTo(recvKeys);
            WriteFrame(GameCodes.Hello, keys.AsSpan(0, 2 * FrameScrambler.KeySize), settings.HeadToken);
            // The client sends with the first half and receives with the second.
            keys.AsSpan(0, FrameScrambler.KeySize).CopyTo(recvKeys);
            keys.AsSpan(FrameScrambler.KeySize, FrameScrambler.KeySize).CopyTo(sendKeys);
        }
    }

    /// <summary>
    /// Only answers; it sets no account, so lobby requests are still refused until a session login.
    /// </summary>
    private void SendLoginReply(string name)
    {
        var refused = string.IsNullOrWhiteSpace(name);
        var text = Encoding.UTF8.GetBytes(refused ? "name required" : "welcome " + name);
        var body = new byte[1 + text.Length];
        body[0] = refused ? (byte)1 : (byte)0;
        text.CopyTo(body, 1);
        SendFrame(GameCodes.LoginReply, body);
    }

    private void StartPush(uint intervalMs)
    {
        // An interval of 0 becomes 1 ms, since a timer with period 0 would fire only once; the
        // upper limit is one hour.
        var interval = TimeSpan.FromMilliseconds(Math.Clamp(intervalMs, 1u, 3_600_000u));
        // A repeated request replaces the timer, but pushSequence is not reset, so the numbers
        // carry on.
        pushTimer?.Dispose();
        pushTimer = new Timer(static state => ((GameConnection)state!).Push(), this, interval, interval);
    }

    private void Push()
    {
        Span<byte> body = stackalloc byte[4];
        // Timer callbacks can overlap when the interval is short, so the increment is atomic. The
        // first push carries 1.
        BinaryPrimitives.WriteUInt32BigEndian(body, Interlocked.Increment(ref pushSequence));
        try
        {
            SendFrame(GameCodes.Push, body);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            pushTimer?.Dispose();
        }
    }

    private void SendSplit(ReadOnlySpan<byte> body)
    {
        // A piece size of 0 would never advance the loop below, so it counts as 1. A frame of 20
        // bytes with piece size 8 goes out as 8, 8 and 4.
        var piece = body.IsEmpty ? 1 : Math.Max(1, (int)body[0]);
        var frame = BuildFrame(GameCodes.FaultSplit, body.IsEmpty ? [] : body[1..]);
        for (var at = 0; at < frame.Length; at += piece)
        {
            if (at > 0)
            {
                Thread.Sleep(settings.SplitPause);
            }
            socket.Send(frame, at, Math.Min(piece, frame.Length - at), SocketFlags.None);
        }
    }

    private void Hold(ReadOnlySpan<byte> body)
    {
        held = BuildFrame(GameCodes.FaultHoldSplit, body[2..]);
        heldSent = 0;
        heldCuts.Clear();
        heldCuts.Enqueue(body[0]);
        heldCuts.Enqueue(body[1]);
        // The frame's end serves as the third cut. With cuts 4 and 10 in a frame of 30 bytes, 4
        // bytes go out now, 6 on the first release and 20 on the second.
        heldCuts.Enqueue(held.Length);
        ReleaseNext();
    }

    private void ReleaseNext()
    {
        if (held is null || heldCuts.Count == 0)
        {
            return;
        }
        // Keeps out-of-order or oversized cuts harmless: cuts 10 and 4 give an empty second piece,
        // and a cut past the end sends the whole rest at once.
        var end = Math.Clamp(heldCuts.Dequeue(), heldSent, held.Length);
        socket.Send(held, heldSent, end - heldSent, SocketFlags.None);
        heldSent = end;
        if (heldCuts.Count == 0)
        {
            held = null;
        }
    }

    private void SendDouble(ReadOnlySpan<byte> body)
    {
        lock (sendLock)
        {
            var first = FrameHeader.Size + body.Length;
            var both = new byte[2 * first];
            WriteFrameInto(both.AsSpan(0, first), GameCodes.FaultDouble, body, settings.HeadToken);
            // Encoded after the first copy, so it continues from the key state that one left
            // behind, as the client expects of two consecutive frames.
            WriteFrameInto(both.AsSpan(first), GameCodes.FaultDouble, body, settings.HeadToken);
            socket.Send(both);
        }
    }

    // Valid frames, frames mutated after scrambling, cut frames and plain noise, in random-sized writes.
    private void SendFuzz(int seed, int count)
    {
        // The same seed repeats the same bodies, mutations and write sizes; the scrambled bytes
        // repeat only if the connection's keys do too.
        var random = new Random(seed);
        using var stream = new MemoryStream();
        for (var i = 0; i < count; i++)
        {
            var body = new byte[random.Next(0, 300)];
            random.NextBytes(body);
            var frame = BuildFrame((ushort)random.Next(0, 65536), body);
            // Draws 3 to 5 fall through, so about half the frames stay valid.
            switch (random.Next(6))
            {
                case 0:
                    // The XOR value is never 0, so the chosen byte really changes.
                    frame[random.Next(frame.Length)] ^= (byte)random.Next(1, 256);
                    break;
                case 1:
                    // Keeps at least one byte and drops at least one.
                    Array.Resize(ref frame, random.Next(1, frame.Length));
                    break;
                case 2:
                    random.NextBytes(frame);
                    break;
            }
            stream.Write(frame);
        }
        var bytes = stream.ToArray();
        for (var at = 0; at < bytes.Length;)
        {
            var piece = Math.Min(random.Next(1, 2048), bytes.Length - at);
            socket.Send(bytes, at, piece, SocketFlags.None);
            at += piece;
        }
    }

    /// <summary>
    /// Advances sendKeys although nothing is sent yet, so the caller has to send the result before
    /// any frame encoded later.
    /// </summary>
    private byte[] BuildFrame(ushort code, ReadOnlySpan<byte> body)
    {
        lock (sendLock)
        {
            var frame = new byte[FrameHeader.Size + body.Length];
            WriteFrameInto(frame, code, body, settings.HeadToken);
            return frame;
        }
    }

    private void SendFrame(ushort code, ReadOnlySpan<byte> body) => SendFrame(code, body, settings.HeadToken);

    private void SendFrame(ushort code, ReadOnlySpan<byte> body, ushort head)
    {
        lock (sendLock)
        {
            WriteFrame(code, body, head);
        }
    }

    // Under sendLock: frames leave in the order their key state advanced.
    private void WriteFrame(ushort code, ReadOnlySpan<byte> body, ushort head)
    {
        var length = FrameHeader.Size + body.Length;
        if (sendBuffer.Length < length)
        {
            // The old content isn't copied, since each frame is written from its first byte.
            sendBuffer = new byte[Math.Max(length, sendBuffer.Length * 2)];
        }
        WriteFrameInto(sendBuffer.AsSpan(0, length), code, body, head);
        socket.Send(sendBuffer, 0, length, SocketFlags.None);
    }

    private void WriteFrameInto(Span<byte> frame, ushort code, ReadOnlySpan<byte> body, ushort head)
    {
        // The checksum is taken over the plain body, which matches Handle checking it after
        // decoding. Encoding comes last because it covers header and body together.
        FrameHeader.For(head, code, body, settings.Checksum).Write(frame);
        body.CopyTo(frame[FrameHeader.Size..]);
        FrameScrambler.Encode(sendKeys, frame);
    }
}
