/*
 * Compares the schema file under game/Assets/Protobuf byte for byte with what LobbySchema.Bytes()
 * gives now, so a schema change without a remade file fails.
 */
using Zorva.DevServer.Lobby;

namespace Zorva.DevServer.Tests.Lobby;

public sealed class LobbySchemaTests
{
    [Fact]
    public void The_game_ships_the_descriptor_set_the_server_writes()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder; above the root Parent is null, which ends the loop
        // and fails NotNull.
        while (folder is not null && !Directory.Exists(Path.Combine(folder.FullName, "game", "Assets", "Protobuf")))
        {
            folder = folder.Parent;
        }
        Assert.NotNull(folder);
        var shipped = File.ReadAllBytes(Path.Combine(folder.FullName, "game", "Assets", "Protobuf", LobbySchema.FileName));

        // Remade with: dotnet run --project tools/Zorva.DevServer -- --write-schema game/Assets/Protobuf/Lobby.pb
        Assert.Equal(LobbySchema.Bytes(), shipped);
    }
}
