using System.Globalization;
using System.Security.Cryptography;

namespace Zorva.DevServer.Lobby;

/// <summary>
/// The game behind the dev server's login, lobby, chat and shop, shared by its HTTP and TCP
/// sides: accounts by name, sessions that an HTTP login hands out and one game connection takes,
/// the chat channel and its listeners. Safe to use from any thread.
/// </summary>
public sealed class LobbyService : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, PlayerAccount> accounts = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, PendingSession> sessions = new(StringComparer.Ordinal);
    private readonly Queue<LobbyWire.ChatMessage> chat = new();
    private readonly List<Action<LobbyWire.ChatMessage>> listeners = [];
    private readonly TimeProvider time;
    private Timer? ambient;
    private int ambientNext;

    public LobbyService(LobbySettings? settings = null, TimeProvider? time = null)
    {
        Settings = settings ?? new LobbySettings();
        this.time = time ?? TimeProvider.System;
        foreach (var line in LobbyContent.Greetings)
        {
            Keep(new LobbyWire.ChatMessage(line.From, line.Text, Markup: true));
        }
    }

    public LobbySettings Settings { get; }

    /// <summary>What an HTTP login answer: a session or the reason there is none.</summary>
    public sealed record LoginResult(string? Session, string? Refused, string Name);

    private sealed record PendingSession(string Name, DateTimeOffset Expires);

    /// <summary>Starts the server characters' chat lines, one per <see cref="LobbySettings.AmbientChatInterval"/>.</summary>
    public void Start()
    {
        var interval = Settings.AmbientChatInterval;
        if (interval > TimeSpan.Zero && ambient is null)
        {
            ambient = new Timer(static s => ((LobbyService)s!).SayAmbient(), this, interval, interval);
        }
    }

    public void Dispose() => ambient?.Dispose();

    /// <summary>Checks the name and hands out a session for one game connection.</summary>
    public LoginResult Login(string? name)
    {
        if (PlayerName.Problem(name, Settings.MaxNameLength) is { } problem)
        {
            return new LoginResult(null, problem, string.Empty);
        }
        var trimmed = name!.Trim();
        var now = time.GetUtcNow();
        lock (gate)
        {
            DropExpired(now);
            if (sessions.Count >= Settings.MaxPendingSessions)
            {
                Logger.LogWarning("dev server login refused: MaxPendingSessions ({0}) sessions are waiting", Settings.MaxPendingSessions);
                return new LoginResult(null, "The server is busy; try again in a moment.", trimmed);
            }
            if (!accounts.ContainsKey(trimmed) && accounts.Count >= Settings.MaxAccounts)
            {
                Logger.LogWarning("dev server login refused: MaxAccounts ({0}) accounts exist", Settings.MaxAccounts);
                return new LoginResult(null, "The server takes no new players now.", trimmed);
            }
            var session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
            sessions[session] = new PendingSession(trimmed, now + Settings.SessionLifetime);
            return new LoginResult(session, null, trimmed);
        }
    }

    /// <summary>The account of a session handed out by <see cref="Login"/> and not yet taken nor expired; a session is taken once.</summary>
    public PlayerAccount? TakeSession(string session)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            DropExpired(now);
            if (!sessions.Remove(session, out var pending))
            {
                return null;
            }
            if (!accounts.TryGetValue(pending.Name, out var account))
            {
                account = new PlayerAccount(pending.Name);
                accounts[pending.Name] = account;
            }
            return account;
        }
    }

    public PlayerAccount? Account(string name)
    {
        lock (gate)
        {
            return accounts.GetValueOrDefault(name);
        }
    }

    /// <summary>The lobby message for an account; its first one says so when the setting asks.</summary>
    public byte[] LobbyFor(PlayerAccount account)
    {
        bool first;
        lock (account.Gate)
        {
            first = account.FirstLogin && Settings.MarkFirstLogin;
            account.FirstLogin = false;
        }
        return LobbyWire.Lobby(account, first, Settings.BagSlots, ChatHistory());
    }

    public IReadOnlyList<LobbyWire.ChatMessage> ChatHistory()
    {
        lock (gate)
        {
            return [.. chat];
        }
    }

    /// <summary>Hears every chat message from now on, on the thread that posts it.</summary>
    public void Listen(Action<LobbyWire.ChatMessage> listener)
    {
        lock (gate)
        {
            listeners.Add(listener);
        }
    }

    public void StopListening(Action<LobbyWire.ChatMessage> listener)
    {
        lock (gate)
        {
            listeners.Remove(listener);
        }
    }

    /// <summary>A player's message: null when posted, else why not.</summary>
    public string? Say(PlayerAccount account, string text)
    {
        var trimmed = text.Trim();
        if (trimmed.Length == 0)
        {
            return "Type a message first.";
        }
        if (trimmed.Length > Settings.MaxChatLength)
        {
            return string.Create(CultureInfo.InvariantCulture, $"A message has at most {Settings.MaxChatLength} characters.");
        }
        if (trimmed.Any(char.IsControl))
        {
            return "A message is one line of text.";
        }
        Post(new LobbyWire.ChatMessage(account.Name, trimmed, Markup: false));
        return null;
    }

    /// <summary>A message of the server's own, in its rich text.</summary>
    public void Announce(string from, string markup) => Post(new LobbyWire.ChatMessage(from, markup, Markup: true));

    public LobbyWire.BuyReply Buy(PlayerAccount account, int hero)
    {
        lock (account.Gate)
        {
            if (hero < 0 || hero >= LobbyContent.Heroes.Count)
            {
                return new LobbyWire.BuyReply(false, "There is no such hero.", account.Gold, account.Gems, hero);
            }
            var offer = LobbyContent.Heroes[hero];
            if (account.OwnedHeroes.Contains(hero))
            {
                return new LobbyWire.BuyReply(false, offer.Name + " is already in your team.", account.Gold, account.Gems, hero);
            }
            if (account.Gold < offer.Price)
            {
                return new LobbyWire.BuyReply(false, "Not enough gold for " + offer.Name + ".", account.Gold, account.Gems, hero);
            }
            account.Gold -= offer.Price;
            account.OwnedHeroes.Add(hero);
            return new LobbyWire.BuyReply(true, offer.Name + " joins your team!", account.Gold, account.Gems, hero);
        }
    }

    private void Post(LobbyWire.ChatMessage message)
    {
        Action<LobbyWire.ChatMessage>[] hearing;
        lock (gate)
        {
            Keep(message);
            hearing = [.. listeners];
        }
        foreach (var listener in hearing)
        {
            listener(message);
        }
    }

    private void Keep(LobbyWire.ChatMessage message)
    {
        chat.Enqueue(message);
        while (chat.Count > Math.Max(Settings.ChatKept, 0))
        {
            chat.Dequeue();
        }
    }

    private void SayAmbient()
    {
        var line = LobbyContent.Ambient[Interlocked.Increment(ref ambientNext) % LobbyContent.Ambient.Count];
        Announce(line.From, line.Text);
    }

    private void DropExpired(DateTimeOffset now)
    {
        List<string>? expired = null;
        foreach (var (key, pending) in sessions)
        {
            if (pending.Expires <= now)
            {
                (expired ??= []).Add(key);
            }
        }
        foreach (var key in expired ?? [])
        {
            sessions.Remove(key);
        }
    }
}
