using Google.Protobuf;
using Google.Protobuf.Reflection;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Zorva.DevServer.Lobby;

/// <summary>
/// The lobby's messages as a descriptor set, the form the game's "pbc" module registers. The
/// game ships the same bytes as its data-table file "Lobby.pb"; <see cref="Write"/> remakes it.
/// Field numbers here are the ones <see cref="LobbyWire"/> writes and reads.
/// </summary>
public static class LobbySchema
{
    public const string Package = "game";

    public const string FileName = "Lobby.pb";

    public static byte[] Bytes()
    {
        var file = new FileDescriptorProto { Name = "lobby.proto", Package = Package, Syntax = "proto3" };
        file.MessageType.Add(Message("Profile", Scalar("name", 1, Type.String), Scalar("level", 2, Type.Int32),
            Scalar("gold", 3, Type.Int64), Scalar("gems", 4, Type.Int64), Scalar("first_login", 5, Type.Bool)));
        file.MessageType.Add(Message("ItemKind", Scalar("name", 1, Type.String), Scalar("icon", 2, Type.String), Scalar("text", 3, Type.String)));
        // The bag's slots as two packed columns: kind (an index into kinds) and count.
        file.MessageType.Add(Message("Bag", Repeated("kinds", 1, "ItemKind"), Repeated("kind", 2, Type.Int32), Repeated("count", 3, Type.Int32)));
        file.MessageType.Add(Message("Hero", Scalar("name", 1, Type.String), Scalar("color", 2, Type.String),
            Scalar("price", 3, Type.Int64), Scalar("owned", 4, Type.Bool)));
        file.MessageType.Add(Message("Letter", Scalar("from", 1, Type.String), Scalar("subject", 2, Type.String)));
        // markup: the text is the server's own rich text; otherwise a player's words, shown as typed.
        file.MessageType.Add(Message("ChatMessage", Scalar("from", 1, Type.String), Scalar("text", 2, Type.String), Scalar("markup", 3, Type.Bool)));
        file.MessageType.Add(Message("Banner", Scalar("title", 1, Type.String), Scalar("text", 2, Type.String)));
        file.MessageType.Add(Message("Lobby", Nested("profile", 1, "Profile"), Nested("bag", 2, "Bag"), Repeated("heroes", 3, "Hero"),
            Repeated("letters", 4, "Letter"), Repeated("announcements", 5, Type.String), Repeated("chat", 6, "ChatMessage"), Nested("banner", 7, "Banner")));
        file.MessageType.Add(Message("ChatSend", Scalar("text", 1, Type.String)));
        file.MessageType.Add(Message("BuyRequest", Scalar("hero", 1, Type.Int32)));
        file.MessageType.Add(Message("BuyReply", Scalar("ok", 1, Type.Bool), Scalar("message", 2, Type.String),
            Scalar("gold", 3, Type.Int64), Scalar("gems", 4, Type.Int64), Scalar("hero", 5, Type.Int32)));
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    /// <summary>Writes the descriptor set to <paramref name="path"/>.</summary>
    public static void Write(string path) => File.WriteAllBytes(path, Bytes());

    private static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
    {
        var message = new DescriptorProto { Name = name };
        message.Field.Add(fields);
        return message;
    }

    private static FieldDescriptorProto Scalar(string name, int number, Type type) =>
        new() { Name = name, Number = number, Label = FieldDescriptorProto.Types.Label.Optional, Type = type };

    private static FieldDescriptorProto Repeated(string name, int number, Type type) =>
        new() { Name = name, Number = number, Label = FieldDescriptorProto.Types.Label.Repeated, Type = type };

    private static FieldDescriptorProto Repeated(string name, int number, string message) =>
        new() { Name = name, Number = number, Label = FieldDescriptorProto.Types.Label.Repeated, Type = Type.Message, TypeName = "." + Package + "." + message };

    private static FieldDescriptorProto Nested(string name, int number, string message) =>
        new() { Name = name, Number = number, Label = FieldDescriptorProto.Types.Label.Optional, Type = Type.Message, TypeName = "." + Package + "." + message };
}
