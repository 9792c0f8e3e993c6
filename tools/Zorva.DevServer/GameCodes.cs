namespace Zorva.DevServer;

/// <summary>
/// Message codes the local game server speaks. Multi-byte numbers in bodies are most
/// significant byte first.
/// <para>Handshake: the first frame of every connection is <see cref="Hello"/>, scrambled from
/// the shared hello keys (<see cref="GameServerSettings.HelloKeys"/>). Its 16-byte body holds the
/// connection's own keys: 8 for the client's sending direction, then 8 for its receiving one.
/// The server switches both of its states to them right after the hello and sends nothing more
/// until the client's first frame, so the client must set its keys before it sends.</para>
/// </summary>
public static class GameCodes
{
    /// <summary>Server to client, first frame: the connection's keys.</summary>
    public const ushort Hello = 1;

    /// <summary>Answered with the same code and body.</summary>
    public const ushort Echo = 2;

    /// <summary>Body: the UTF-8 user name. Answered with <see cref="LoginReply"/>.</summary>
    public const ushort Login = 3;

    /// <summary>Body: one status byte (0 welcome, 1 refused) and a UTF-8 text.</summary>
    public const ushort LoginReply = 4;

    /// <summary>Body: a uint interval in milliseconds; the server then sends <see cref="Push"/> frames.</summary>
    public const ushort StartPush = 5;

    /// <summary>Server to client: a uint sequence number counting from 1.</summary>
    public const ushort Push = 6;

    public const ushort StopPush = 7;

    /// <summary>Server to client: the code (ushort) of a frame whose checksum did not match; that frame is dropped.</summary>
    public const ushort ChecksumError = 8;

    /// <summary>Server to client: the code (ushort) of a frame the server does not know.</summary>
    public const ushort Unknown = 9;

    /// <summary>
    /// Body: the UTF-8 session of an HTTP login. Answered with <see cref="LoginReply"/> (0 and the
    /// player's name, or 1 and why not). The lobby codes below need it first.
    /// </summary>
    public const ushort SessionLogin = 10;

    /// <summary>Asks for the lobby; answered with <see cref="LobbyData"/>.</summary>
    public const ushort LobbyRequest = 11;

    /// <summary>Server to client: a "game.Lobby" message.</summary>
    public const ushort LobbyData = 12;

    /// <summary>Body: a "game.ChatSend" message; it comes back to every player as <see cref="ChatPush"/>.</summary>
    public const ushort ChatSend = 13;

    /// <summary>Server to client: a "game.ChatMessage", pushed whenever someone speaks.</summary>
    public const ushort ChatPush = 14;

    /// <summary>Body: a "game.BuyRequest" message; answered with <see cref="BuyReply"/>.</summary>
    public const ushort Buy = 15;

    /// <summary>Server to client: a "game.BuyReply" message.</summary>
    public const ushort BuyReply = 16;

    /// <summary>Server to client: the code (ushort) of a request that was refused, then the UTF-8 reason.</summary>
    public const ushort Refused = 17;

    /// <summary>Fault: the server closes the connection.</summary>
    public const ushort FaultClose = 90;

    /// <summary>Fault: the body comes back in a frame whose marker is wrong.</summary>
    public const ushort FaultWrongMarker = 91;

    /// <summary>Fault: body = piece size (1 byte) then a payload; the echo of the payload goes out in pieces of that size, paced by <see cref="GameServerSettings.SplitPause"/>.</summary>
    public const ushort FaultSplit = 92;

    /// <summary>Fault: body = two cut offsets (1 byte each) then a payload; the echo's bytes before the first cut go out now, each <see cref="FaultRelease"/> sends the next piece.</summary>
    public const ushort FaultHoldSplit = 93;

    public const ushort FaultRelease = 94;

    /// <summary>Fault: two echoes of the body written to the socket in one send.</summary>
    public const ushort FaultDouble = 95;

    /// <summary>Fault: body = uint milliseconds during which the server neither reads nor writes this connection.</summary>
    public const ushort FaultStall = 96;

    /// <summary>Fault: body = uint seed, ushort count: that many random, mutated and cut frames, then the server closes.</summary>
    public const ushort FaultFuzz = 97;
}
