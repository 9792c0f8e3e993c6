/*
 * Listens on a TCP port and gives each accepted client a GameConnection, which then runs on its
 * own thread. Start binds the socket, subscribes to the lobby's chat and launches the accept loop;
 * Dispose undoes this and closes the connections still open. The list of connections is shared by
 * the accept loop, chat pushes, closing connections and waiting callers, so it is touched only
 * under gate. Each change to it also wakes WaitForConnectionCount.
 */
using System.Net;
using System.Net.Sockets;
using Zorva.DevServer.Lobby;
using Zorva.Engine.Net;

namespace Zorva.DevServer;

/// <summary>
/// The TCP side of the dev server: accepts game clients and serves each on a connection of its
/// own with its own key states. Start it, read <see cref="Port"/>, dispose it to stop.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerSettings settings;
    /// <summary>
    /// Guards connections and is pulsed whenever a connection is added or removed.
    /// </summary>
    private readonly object gate = new();
    private readonly List<GameConnection> connections = [];
    private Socket? listener;
    private Thread? acceptThread;
    private volatile bool running;
    private long accepted;

    private readonly LobbyService? lobby;

    /// <param name="lobby">The game behind the lobby codes; none answers them with "Refused".</param>
    public GameServer(GameServerSettings settings, LobbyService? lobby = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
        this.lobby = lobby;
    }

    public LobbyService? Lobby => lobby;

    public GameServerSettings Settings => settings;

    /// <summary>Raised on a connection's thread for every whole frame received, after unscrambling.</summary>
    public event Action<FrameHeader>? FrameReceived;

    /// <summary>The port listened on, known once <see cref="Start"/> has returned.</summary>
    public int Port { get; private set; }

    public int ConnectionCount
    {
        get
        {
            lock (gate)
            {
                return connections.Count;
            }
        }
    }

    /// <summary>Connections accepted since start.</summary>
    public long AcceptedCount => Interlocked.Read(ref accepted);

    public void Start()
    {
        if (running)
        {
            return;
        }
        var socket = new Socket(settings.Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(settings.Address, settings.Port));
        socket.Listen(64);
        listener = socket;
        // Read back from the socket, because port 0 lets the system choose a free one.
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        // Must be set before the accept thread starts, or its loop could end at once.
        running = true;
        lobby?.Listen(PushChat);
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "GameServer accept" };
        acceptThread.Start();
        Logger.Log("game server listening on {0}:{1}", settings.Address, Port);
    }

    /// <summary>Waits until exactly <paramref name="count"/> connections are open.</summary>
    public bool WaitForConnectionCount(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (connections.Count != count)
            {
                // Worked out again on each pass, because a wake-up may be for a count other than
                // the one wanted and must not restart the full timeout.
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    // Wait takes the lock again before returning, so a change that came just at
                    // the deadline still counts.
                    return connections.Count == count;
                }
            }
            return true;
        }
    }

    public void Dispose()
    {
        if (!running)
        {
            return;
        }
        // Cleared before the listener closes, so the accept loop takes the resulting exception for
        // a stop and logs no error.
        running = false;
        lobby?.StopListening(PushChat);
        listener?.Close();
        // Once the accept thread has ended no connection can be added, so the copy below misses
        // none.
        acceptThread?.Join();
        GameConnection[] open;
        lock (gate)
        {
            // Disposing a connection removes it from the list, which would break a loop over the
            // list itself.
            open = [.. connections];
        }
        foreach (var connection in open)
        {
            connection.Dispose();
        }
    }

    private void PushChat(LobbyWire.ChatMessage message)
    {
        GameConnection[] open;
        lock (gate)
        {
            // Sending from a copy keeps a slow client from holding the lock against accepts and
            // removals.
            open = [.. connections];
        }
        foreach (var connection in open)
        {
            connection.Push(message);
        }
    }

    /// <summary>
    /// Handlers run on the connection's reader thread, so a slow one delays that client's next
    /// frame.
    /// </summary>
    internal void OnFrame(FrameHeader header) => FrameReceived?.Invoke(header);

    internal void Remove(GameConnection connection)
    {
        lock (gate)
        {
            connections.Remove(connection);
            Monitor.PulseAll(gate);
        }
    }

    private void AcceptLoop()
    {
        while (running)
        {
            Socket client;
            try
            {
                // Blocks until a client connects or Dispose closes the listener, which makes it
                // throw.
                client = listener!.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (running)
                {
                    Logger.LogError("game server accept failed: {0}", e.Message);
                }
                return;
            }
            Interlocked.Increment(ref accepted);
            var connection = new GameConnection(this, client, settings, lobby);
            lock (gate)
            {
                // Added before Start, because a connection that ended at once could otherwise call
                // Remove first and then stay in the list for good.
                connections.Add(connection);
                Monitor.PulseAll(gate);
            }
            connection.Start();
        }
    }
}
