/*
 * Encodes lobby state as protobuf bytes by explicit field numbers and reads two small requests
 * back. A writer hands Build a callback; Build runs it over a fresh buffer and returns the bytes,
 * and Nested and Packed call Build again for an inner body, so its length is known before it is
 * written. Text, Int and Flag write single fields and drop default values. The readers share Read,
 * which walks the tags and offers each field to a callback. Nothing is kept between calls.
 */
using Google.Protobuf;

namespace Zorva.DevServer.Lobby;

/// <summary>
/// Writes and reads the lobby's messages in the protocol-buffers wire form, with the field
/// numbers of <see cref="LobbySchema"/>. Reads skip fields they do not know and throw
/// <see cref="InvalidProtocolBufferException"/> on bytes that are not a message.
/// </summary>
public static class LobbyWire
{
    public sealed record ChatMessage(string From, string Text, bool Markup);

    public sealed record BuyReply(bool Ok, string Message, long Gold, long Gems, int Hero);

    public static byte[] Lobby(PlayerAccount account, bool firstLogin, int bagSlots, IReadOnlyList<ChatMessage> chat)
    {
        return Build(o =>
        {
            // Level, gold and gems are read under the account's lock, so a purchase on another
            // thread cannot change them midway. This works because Nested runs its callback before
            // it returns, while the lock is still held.
            lock (account.Gate)
            {
                Nested(o, 1, p =>
                {
                    Text(p, 1, account.Name);
                    Int(p, 2, account.Level);
                    Int(p, 3, account.Gold);
                    Int(p, 4, account.Gems);
                    Flag(p, 5, firstLogin);
                });
            }
            Nested(o, 2, bag =>
            {
                foreach (var kind in LobbyContent.Kinds)
                {
                    Nested(bag, 1, k =>
                    {
                        Text(k, 1, kind.Name);
                        Text(k, 2, kind.Icon);
                        Text(k, 3, kind.Text);
                    });
                }
                Packed(bag, 2, bagSlots, LobbyContent.KindAt);
                Packed(bag, 3, bagSlots, LobbyContent.CountAt);
            });
            // Heroes go out in list order because position is identity: a purchase names a hero by
            // this same index.
            for (var i = 0; i < LobbyContent.Heroes.Count; i++)
            {
                var hero = LobbyContent.Heroes[i];
                var owned = account.Owns(i);
                Nested(o, 3, h =>
                {
                    Text(h, 1, hero.Name);
                    Text(h, 2, hero.Color);
                    Int(h, 3, hero.Price);
                    Flag(h, 4, owned);
                });
            }
            foreach (var letter in LobbyContent.Letters)
            {
                Nested(o, 4, l =>
                {
                    Text(l, 1, letter.From);
                    Text(l, 2, letter.Subject);
                });
            }
            foreach (var notice in LobbyContent.Announcements)
            {
                Text(o, 5, notice);
            }
            foreach (var message in chat)
            {
                Nested(o, 6, m => WriteChat(m, message));
            }
            Nested(o, 7, b =>
            {
                Text(b, 1, LobbyContent.BannerTitle);
                Text(b, 2, LobbyContent.BannerText);
            });
        });
    }

    public static byte[] Chat(ChatMessage message) => Build(o => WriteChat(o, message));

    public static byte[] Buy(BuyReply reply) => Build(o =>
    {
        Flag(o, 1, reply.Ok);
        Text(o, 2, reply.Message);
        Int(o, 3, reply.Gold);
        Int(o, 4, reply.Gems);
        Int(o, 5, reply.Hero);
    });

    /// <summary>The text of a "ChatSend".</summary>
    public static string ReadChatSend(ReadOnlySpan<byte> body)
    {
        var text = string.Empty;
        Read(body, (input, field, wire) =>
        {
            // A field 1 of another wire type is skipped; if the field occurs twice, the last text
            // wins.
            if (field == 1 && wire == WireFormat.WireType.LengthDelimited)
            {
                text = input.ReadString();
                return true;
            }
            return false;
        });
        return text;
    }

    /// <summary>The hero of a "BuyRequest".</summary>
    public static int ReadBuyRequest(ReadOnlySpan<byte> body)
    {
        // A missing field leaves 0, which is also how a writer that omits defaults sends hero 0,
        // so absence means the first hero.
        var hero = 0;
        Read(body, (input, field, wire) =>
        {
            if (field == 1 && wire == WireFormat.WireType.Varint)
            {
                hero = input.ReadInt32();
                return true;
            }
            return false;
        });
        return hero;
    }

    private static void WriteChat(CodedOutputStream o, ChatMessage message)
    {
        Text(o, 1, message.From);
        Text(o, 2, message.Text);
        Flag(o, 3, message.Markup);
    }

    private static void Read(ReadOnlySpan<byte> body, Func<CodedInputStream, int, WireFormat.WireType, bool> field)
    {
        var input = new CodedInputStream(body.ToArray());
        uint tag;
        // ReadTag gives 0 at the end of the input. The callback must consume the value when it
        // returns true and read nothing when it returns false, because SkipLastField skips the
        // value of the tag just read.
        while ((tag = input.ReadTag()) != 0)
        {
            if (!field(input, WireFormat.GetTagFieldNumber(tag), WireFormat.GetTagWireType(tag)))
            {
                input.SkipLastField();
            }
        }
    }

    private static byte[] Build(Action<CodedOutputStream> write)
    {
        using var buffer = new MemoryStream();
        // Disposing the output flushes what it still buffers, so ToArray has to come after this
        // block; leaveOpen keeps the disposal from closing the memory stream.
        using (var output = new CodedOutputStream(buffer, leaveOpen: true))
        {
            write(output);
        }
        return buffer.ToArray();
    }

    private static void Nested(CodedOutputStream o, int field, Action<CodedOutputStream> write)
    {
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        // WriteBytes puts the length before the body. An empty body still yields a tag and a
        // length of 0, so an item of a repeated field keeps its place.
        o.WriteBytes(ByteString.CopyFrom(Build(write)));
    }

    private static void Packed(CodedOutputStream o, int field, int count, Func<int, int> value)
    {
        if (count == 0)
        {
            return;
        }
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(Build(p =>
        {
            // Zeros are written here, unlike in Int, since leaving one out would shift the later
            // entries. Values 3, 0, 300 in field 2 become 12 04 03 00 AC 02 in hex: tag, length 4,
            // then the varints.
            for (var i = 0; i < count; i++)
            {
                p.WriteInt32(value(i));
            }
        })));
    }

    // proto3: fields at their default value are left out.
    private static void Text(CodedOutputStream o, int field, string value)
    {
        if (value.Length > 0)
        {
            o.WriteTag(field, WireFormat.WireType.LengthDelimited);
            o.WriteString(value);
        }
    }

    private static void Int(CodedOutputStream o, int field, long value)
    {
        if (value != 0)
        {
            o.WriteTag(field, WireFormat.WireType.Varint);
            o.WriteInt64(value);
        }
    }

    private static void Flag(CodedOutputStream o, int field, bool value)
    {
        if (value)
        {
            o.WriteTag(field, WireFormat.WireType.Varint);
            o.WriteBool(true);
        }
    }
}
