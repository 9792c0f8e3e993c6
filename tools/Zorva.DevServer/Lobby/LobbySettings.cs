namespace Zorva.DevServer.Lobby;

/// <summary>The dev server's game rules and bounds.</summary>
public sealed class LobbySettings
{
    /// <summary>Longest player name, in letters.</summary>
    public int MaxNameLength { get; init; } = 16;

    /// <summary>Longest chat message, in characters.</summary>
    public int MaxChatLength { get; init; } = 200;

    /// <summary>Chat messages kept for players who log in later; the oldest goes first.</summary>
    public int ChatKept { get; init; } = 100;

    /// <summary>Slots in each player's bag.</summary>
    public int BagSlots { get; init; } = 10000;

    /// <summary>How long a session from the HTTP login may wait for its game connection.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Sessions waiting for their game connection at most; a login beyond it is refused.</summary>
    public int MaxPendingSessions { get; init; } = 10000;

    /// <summary>Accounts kept at most; a new name beyond it is refused.</summary>
    public int MaxAccounts { get; init; } = 100000;

    /// <summary>Whether a new account's first lobby is marked as a first login (the game then runs its guided tutorial).</summary>
    public bool MarkFirstLogin { get; init; } = true;

    /// <summary>Time between the server characters' chat lines; zero for none.</summary>
    public TimeSpan AmbientChatInterval { get; init; } = TimeSpan.FromSeconds(20);
}
