/*
 * Runs a GameServer on loopback and talks to it through RawGameClient, which does its own framing,
 * scrambling and checksums. xUnit builds this class anew for each test case, so the constructor
 * starts a fresh server and Dispose stops it. A test opens a client, calls Greet to replace the
 * configured hello keys with the connection's own, then sends a code and reads the answer. Greet
 * has to come first, because the frames after the hello are scrambled with the keys it stores.
 */
using System.Buffers.Binary;
using System.Text;
using Zorva.Engine.Net;

namespace Zorva.DevServer.Tests.Game;

public sealed class GameServerTests : IDisposable
{
    /// <summary>
    /// Sixteen bytes, because Greet splits the hello body in two: the first 8 become the client's
    /// sending keys, the last 8 its receiving keys.
    /// </summary>
    private static readonly byte[] Session = [1, 2, 3, 4, 5, 6, 7, 8, 80, 70, 60, 50, 40, 30, 20, 10];

    /// <summary>
    /// RawGameClient reads the token, checksum and hello keys back through server.Settings, so both
    /// ends agree. The wrong-marker fault test repeats 0x1234 as a literal; change the two
    /// together.
    /// </summary>
    private readonly GameServer server = new(new GameServerSettings
    {
        HeadToken = 0x1234,
        Checksum = new FrameChecksum(0x0101, 0x3FFF),
        HelloKeys = [9, 8, 7, 6, 5, 4, 3, 2],
        SplitPause = TimeSpan.Zero,
    });

    public GameServerTests() => server.Start();

    public void Dispose() => server.Dispose();

    [Fact]
    public void Each_connection_gets_its_own_keys_in_the_hello()
    {
        using var a = new RawGameClient(server);
        using var b = new RawGameClient(server);
        var keysA = a.Greet();
        var keysB = b.Greet();
        Assert.NotEqual(keysA, keysB);

        // Both keep working on their own states.
        a.Send(GameCodes.Echo, [1]);
        b.Send(GameCodes.Echo, [2]);
        // Read in the opposite order to the sends: the replies travel on separate sockets, and
        // each must decode with its own connection's keys.
        Assert.Equal([2], b.Read().Body);
        Assert.Equal([1], a.Read().Body);
    }

    [Fact]
    public void Fixed_session_keys_are_handed_out_as_set()
    {
        // The constructor starts just the shared server, so this one needs its own Start and
        // using.
        using var fixedServer = new GameServer(new GameServerSettings { SessionKeys = Session });
        fixedServer.Start();
        using var client = new RawGameClient(fixedServer);
        Assert.Equal(Session, client.Greet());
        client.Send(GameCodes.Echo, [7, 7]);
        Assert.Equal([7, 7], client.Read().Body);
    }

    [Theory]
    [InlineData("ada", 0, "welcome ada")]
    [InlineData("", 1, "name required")]
    [InlineData("  ", 1, "name required")]
    public void Login_is_answered_with_a_status_and_a_text(string name, byte status, string text)
    {
        using var client = new RawGameClient(server);
        client.Greet();
        client.Send(GameCodes.Login, Encoding.UTF8.GetBytes(name));
        var (header, body) = client.Read();
        Assert.Equal(GameCodes.LoginReply, header.Code);
        Assert.Equal(status, body[0]);
        // body[0] is the status, so the text starts at index 1: "welcome ada" is 11 bytes in a
        // 12-byte body.
        Assert.Equal(text, Encoding.UTF8.GetString(body, 1, body.Length - 1));
    }

    [Fact]
    public void A_wrong_checksum_is_reported_and_the_frame_dropped()
    {
        using var client = new RawGameClient(server);
        client.Greet();
        // Keys, marker and length are right here; the differing checksum parameters are what makes
        // the sum wrong.
        client.Send(GameCodes.Echo, [1, 2], checksum: new FrameChecksum(0, 0xFFFF));
        var (header, body) = client.Read();
        Assert.Equal(GameCodes.ChecksumError, header.Code);
        Assert.Equal(GameCodes.Echo, BinaryPrimitives.ReadUInt16BigEndian(body));
        // A good frame after the bad one shows that the connection lives on and both key states
        // are still in step; [1, 2] must not come back.
        client.Send(GameCodes.Echo, [3]);
        Assert.Equal([3], client.Read().Body);
    }

    /// <summary>
    /// 4242 is a code the server does not know; the other two are known codes whose bodies are too
    /// short for their commands.
    /// </summary>
    [Theory]
    [InlineData((ushort)4242, new byte[0])]
    [InlineData(GameCodes.FaultHoldSplit, new byte[] { 1 })]
    [InlineData(GameCodes.FaultFuzz, new byte[] { 0, 0, 0, 1 })]
    public void Unknown_codes_and_short_commands_are_named_back(ushort code, byte[] body)
    {
        using var client = new RawGameClient(server);
        client.Greet();
        client.Send(code, body);
        var (header, answer) = client.Read();
        Assert.Equal(GameCodes.Unknown, header.Code);
        Assert.Equal(code, BinaryPrimitives.ReadUInt16BigEndian(answer));
        client.Send(GameCodes.Echo, [1]);
        Assert.Equal([1], client.Read().Body);
    }

    [Fact]
    public void A_client_frame_with_a_wrong_marker_ends_the_connection()
    {
        using var client = new RawGameClient(server);
        client.Greet();
        client.Send(GameCodes.Echo, [1], head: 0x4321);
        Assert.True(client.ReadsEndOfStream());
        // The server's count may drop a moment after the client sees the close, so the test waits
        // for it instead of reading it once.
        Assert.True(server.WaitForConnectionCount(0, TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void The_wrong_marker_fault_sends_the_complement_of_the_marker()
    {
        using var client = new RawGameClient(server);
        client.Greet();
        client.Send(GameCodes.FaultWrongMarker, [5]);
        // Unscrambled by hand: the marker is not the one the client expects.
        var raw = client.ReadRaw(11);
        // The 11 bytes are the 10-byte header and the single body byte.
        client.Unscramble(raw);
        // 0x1234 ^ 0xFFFF is 0xEDCB.
        Assert.Equal(0x1234 ^ 0xFFFF, BinaryPrimitives.ReadUInt16BigEndian(raw));
        Assert.Equal([5], raw[10..]);
    }

    [Fact]
    public void Split_and_double_faults_carry_whole_frames()
    {
        using var client = new RawGameClient(server);
        client.Greet();
        // The first byte belongs to the command and is not sent back. Read collects pieces until a
        // whole frame is there, so the split does not show in the result.
        client.Send(GameCodes.FaultSplit, [1, 10, 20, 30]);
        Assert.Equal([10, 20, 30], client.Read().Body);
        client.Send(GameCodes.FaultDouble, [4]);
        Assert.Equal([4], client.Read().Body);
        Assert.Equal([4], client.Read().Body);
        // Two leading bytes belong to the command here. Both releases are sent before the read,
        // which would otherwise block on a held frame until its time-out.
        client.Send(GameCodes.FaultHoldSplit, [3, 11, 1, 2, 3]);
        client.Send(GameCodes.FaultRelease, []);
        client.Send(GameCodes.FaultRelease, []);
        Assert.Equal([1, 2, 3], client.Read().Body);
    }

    [Fact]
    public void Pushes_count_up_and_close_ends_the_stream()
    {
        using var client = new RawGameClient(server);
        client.Greet();
        client.Send(GameCodes.StartPush, [0, 0, 0, 1]);
        for (uint i = 1; i <= 3; i++)
        {
            var (header, body) = client.Read();
            Assert.Equal(GameCodes.Push, header.Code);
            Assert.Equal(i, BinaryPrimitives.ReadUInt32BigEndian(body));
        }
        client.Send(GameCodes.FaultClose, []);
        // Pushes still on their way do no harm, since ReadsEndOfStream discards data until the
        // close.
        Assert.True(client.ReadsEndOfStream());
    }

    [Fact]
    public void Dispose_closes_every_connection()
    {
        using var client = new RawGameClient(server);
        client.Greet();
        Assert.True(server.WaitForConnectionCount(1, TimeSpan.FromSeconds(20)));
        // The class's own Dispose calls this again after the test, so GameServer.Dispose has to
        // bear a second call.
        server.Dispose();
        Assert.True(client.ReadsEndOfStream());
        Assert.Equal(0, server.ConnectionCount);
    }
}
