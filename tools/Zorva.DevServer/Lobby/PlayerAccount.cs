namespace Zorva.DevServer.Lobby;

/// <summary>One player's state on the server: currencies and heroes; changed under its own lock.</summary>
public sealed class PlayerAccount(string name)
{
    internal readonly object Gate = new();

    public string Name { get; } = name;

    public int Level { get; internal set; } = LobbyContent.StartLevel;

    public long Gold { get; internal set; } = LobbyContent.StartGold;

    public long Gems { get; internal set; } = LobbyContent.StartGems;

    /// <summary>True until the account's first game connection has loaded the lobby.</summary>
    public bool FirstLogin { get; internal set; } = true;

    internal HashSet<int> OwnedHeroes { get; } = [];

    public bool Owns(int hero)
    {
        lock (Gate)
        {
            return OwnedHeroes.Contains(hero);
        }
    }
}
