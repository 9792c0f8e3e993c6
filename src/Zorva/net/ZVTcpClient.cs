using System.Net.Sockets;
using Zorva.Engine.Net;
using SocketState = Zorva.ZVSocketConst.ZVSocketState;
using SocketError = Zorva.ZVSocketConst.ZVSocketError;

namespace Zorva;

/// <summary>
/// The one TCP connection to the game server. Outgoing messages are framed, scrambled and handed
/// to a send thread; a receive thread cuts and unscrambles incoming frames; <see cref="Tick"/>
/// (main thread, once per frame) delivers received frames and then connection events to the
/// callbacks. Connecting never blocks the main thread: the attempt is stepped once per frame.
/// The host's limits bound it: a tick hands over at most a budget of frames (the rest follow, in
/// order, with each event after the frames that came before it), the receive thread stops reading
/// while too many frames wait, and a stream whose framing breaks is reported once, then drained.
/// </summary>
public sealed class ZVTcpClient : IDisposable
{
    private const int ConnectTimeoutMs = 3000;
    private const int ReceiveRoom = 65536;

    private Callback<int>? connectCallback;
    private Callback<int, byte[]>? recvCallback;
    private Callback<int>? closeCallback;
    private string ip = string.Empty;
    private int port;
    private Socket? socket;
    private volatile SocketState status = SocketState.Closed;
    private readonly ZVSemaphore sendSemaphore = new();
    private readonly ZVMessageQueue sendMsgQuene = new(true, 10);
    private readonly ZVMessageQueue recvMsgQuene = new(true, 10);
    private Thread? sendThread;
    private Thread? recvThread;
    private volatile bool sendWorking;
    private volatile bool recvWorking;
    private readonly List<byte[]> tempMsgList = new(10);
    // Each event remembers how many frames were queued before it, so it reaches the script after
    // them even when those frames wait over several ticks.
    private readonly List<(ZVSocketEvent Evt, long AfterFrames)> socketEvts = [];
    private readonly object socketEvtsLock = new();

    private readonly List<ZVSocketEvent> tempEvts = [];
    // Frames ever queued by the receive thread, and ever taken out by Tick (or dropped by Close).
    private long framesQueued;
    private long framesTaken;
    private readonly TimeProvider timeProvider;
    // Set whenever a frame, an event or a connect result waits for Tick; lets a host or a test
    // sleep until there is something to deliver instead of polling.
    private readonly ManualResetEventSlim activity = new(false);
    private Link? link;
    private PendingConnect? pending;
    // The socket of an attempt its owner stopped: closed, kept for the next Close to report, but
    // its connect thread may still mark it connected afterwards, so that mark means nothing.
    private Socket? abandonedSocket;
    private long tickCount;
    private bool ticking;
    private long receivedBytes;
    private long receiveCount;

    private static int liveThreads;
    private volatile bool heldBack;
    private readonly ZVLimits limits;

    public ZVTcpClient()
        : this(TimeProvider.System)
    {
    }

    /// <summary>A client whose connect time-out is measured on <paramref name="timeProvider"/>.</summary>
    public ZVTcpClient(TimeProvider timeProvider)
        : this(timeProvider, ZVLimits.Default)
    {
    }

    /// <summary>A client bounded by <paramref name="limits"/> (frame size, delivery per tick, receive queue).</summary>
    public ZVTcpClient(TimeProvider timeProvider, ZVLimits limits)
    {
        ArgumentNullException.ThrowIfNull(timeProvider);
        ArgumentNullException.ThrowIfNull(limits);
        this.timeProvider = timeProvider;
        this.limits = limits;
    }

    public SocketState Status => status;

    /// <summary>
    /// When true (the default) <see cref="Tick"/> steps a pending connect at the end of each
    /// frame; an owner that runs the connect as a routine of its own turns it off and calls
    /// <see cref="StepConnect"/> once per frame instead.
    /// </summary>
    public bool DriveConnectFromTick { get; set; } = true;

    /// <summary>Bytes the receive thread has read, over every connection.</summary>
    internal long ReceivedBytes => Interlocked.Read(ref receivedBytes);

    /// <summary>Socket reads that returned bytes, over every connection.</summary>
    internal long ReceiveCount => Interlocked.Read(ref receiveCount);

    /// <summary>Received frames waiting for <see cref="Tick"/>.</summary>
    internal int QueuedFrames => recvMsgQuene.Count;

    /// <summary>Whether the receive thread has stopped reading until Tick takes frames.</summary>
    internal bool ReceiveHeldBack => heldBack;

    /// <summary>Socket threads of every client that have not yet ended.</summary>
    internal static int LiveThreads => Volatile.Read(ref liveThreads);

    public void Connect(string ip, int port, Callback<int>? connectCallback, Callback<int, byte[]>? recvCallback, Callback<int>? closeCallback)
    {
        // The new callbacks are in place before Close, so its event goes to them.
        this.connectCallback = connectCallback;
        this.recvCallback = recvCallback;
        this.closeCallback = closeCallback;
        this.ip = ip;
        this.port = port;
        Close();
        try
        {
            IPv6SupportMidleware.getIPType(ip, port.ToString(System.Globalization.CultureInfo.InvariantCulture), out var host, out var family);
            if (!string.IsNullOrEmpty(host))
            {
                this.ip = host;
            }
            AbandonPending();
            status = SocketState.Connecting;
            pending = new PendingConnect(family, tickCount);
        }
        catch (ObjectDisposedException e)
        {
            status = SocketState.Closed;
            QueueEvent(0, SocketError.ERROR_3, e.Message);
        }
        catch (Exception e)
        {
            status = SocketState.Closed;
            QueueEvent(0, SocketError.ERROR_41, e.Message);
        }
    }

    /// <summary>Frames, scrambles and queues a message for the send thread; returns at once.</summary>
    public void Send(ushort code, byte[]? data)
    {
        data ??= [];
        var stream = ZVBufferTool.GetStream();
        byte[] frame;
        try
        {
            stream.Write(ZVEncoderDecoder.headToken);
            stream.Write((uint)(data.Length + FrameHeader.Size));
            stream.Write(ZVEncoderDecoder.CalcChecksum(code, data));
            stream.Write(code);
            stream.Write(data);
            frame = stream.GetUsedBytesFromPool(true);
        }
        finally
        {
            ZVBufferTool.RecycleStream(stream);
        }
        // The sending state advances here, whether or not the frame is ever sent.
        ZVEncoderDecoder.Encode(frame);
        sendMsgQuene.Add(frame);
        sendSemaphore.IncreaseResCount(1);
    }

    public void Close()
    {
        if (status == SocketState.Connecting)
        {
            Logger.LogWarning("Try To Close Socket When Connecting!!!");
        }
        if (socket is null)
        {
            return;
        }
        PlatformConsole("Start to Close Socket ...");
        status = SocketState.Closed;
        try
        {
            if (link is not null)
            {
                // The threads see this before the socket goes, so their failures on the closed
                // socket are not reported: this close reports once, below.
                link.Closing = true;
            }
            // A connect still under way may complete while the socket closes and leave it
            // reporting itself connected; only a settled socket's report means anything.
            var settled = pending?.Socket != socket && !ReferenceEquals(socket, abandonedSocket);
            ShutdownQuietly(socket);
            socket.Close();
            if (settled && socket.Connected)
            {
                throw new InvalidOperationException("Should close socket first!");
            }
            socket = null;
            abandonedSocket = null;
            StopThreads();
            PlatformConsole("Socket Closed ");
            QueueEvent(0, SocketError.ERROR_5, "success close socket");
        }
        catch (Exception e)
        {
            QueueEvent(0, SocketError.ERROR_4, e.Message);
        }
    }

    public void Dispose()
    {
        Close();
        AbandonPending();
    }

    /// <summary>Main-thread delivery: received frames first, then connection events.</summary>
    public void Tick()
    {
        if (ticking)
        {
            return;
        }
        ticking = true;
        try
        {
            tickCount++;
            // Reset before taking the queues: anything queued afterwards sets it again.
            activity.Reset();
            DeliverFrames();
            DeliverEvents();
            if (!recvMsgQuene.Empty())
            {
                // Over this tick's budget: the rest goes next tick, so a waiting host must not sleep.
                activity.Set();
            }
            if (DriveConnectFromTick)
            {
                StepConnect();
            }
        }
        finally
        {
            ticking = false;
        }
    }

    /// <summary>
    /// Advances a pending connect by one frame. Returns true while the attempt wants another
    /// frame, false once it has finished (its result queued as an event) or when none is pending.
    /// </summary>
    public bool StepConnect()
    {
        var attempt = pending;
        if (attempt is null)
        {
            return false;
        }
        try
        {
            if (attempt.Begun)
            {
                return Await(attempt);
            }
            // The attempt begins on the frame after Connect, as a routine resumed after one frame would.
            if (attempt.StartTick == tickCount)
            {
                return true;
            }
            if (status != SocketState.Connecting)
            {
                Logger.LogWarning(status == SocketState.Closed
                    ? "Socket Status Change to Closed When Connecting!!!"
                    : "Socket Status Change to Connected When Connecting!!!");
                Finish(attempt);
                return false;
            }
            Begin(attempt);
            return Await(attempt);
        }
        catch (Exception e)
        {
            // A failure of a step must not reach the frame loop; it ends the attempt like a failed start.
            Fail(attempt, SocketError.ERROR_61, e.Message);
            return false;
        }
    }

    /// <summary>Drops a pending connect without an event (its owner stopped it); the state becomes Closed.</summary>
    public void StopConnect()
    {
        if (pending is null)
        {
            return;
        }
        AbandonPending();
        if (status == SocketState.Connecting)
        {
            status = SocketState.Closed;
        }
    }

    /// <summary>Waits until a frame, an event or a connect result is ready for <see cref="Tick"/>.</summary>
    public bool WaitForActivity(TimeSpan timeout) => activity.Wait(timeout);

    private void Begin(PendingConnect attempt)
    {
        attempt.Begun = true;
        try
        {
            // What the connect itself would refuse is refused here, as a failed start (61).
            ArgumentException.ThrowIfNullOrEmpty(ip);
            if (port is < System.Net.IPEndPoint.MinPort or > System.Net.IPEndPoint.MaxPort)
            {
                throw new ArgumentOutOfRangeException(nameof(port), port, "not a TCP port");
            }
            var s = new Socket(attempt.Family, SocketType.Stream, ProtocolType.Tcp);
            socket = s;
            attempt.Socket = s;
            s.NoDelay = true;
            s.SendTimeout = ConnectTimeoutMs;
            s.ReceiveTimeout = ConnectTimeoutMs;
            attempt.StartedAt = timeProvider.GetTimestamp();
            attempt.Timer = timeProvider.CreateTimer(static state => ((ManualResetEventSlim)state!).Set(), activity,
                TimeSpan.FromMilliseconds(ConnectTimeoutMs), Timeout.InfiniteTimeSpan);
            // A blocking connect on a thread of its own, not ConnectAsync: a socket that has run
            // an asynchronous operation stays non-blocking underneath, and every blocking receive
            // and send on it then allocates. Closing the socket at the time-out ends the connect.
            var task = Task.Factory.StartNew(static state =>
            {
                var (target, host, targetPort) = ((Socket, string, int))state!;
                target.Connect(host, targetPort);
            }, (s, ip, port), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            attempt.Task = task;
            if (!task.IsCompleted)
            {
                task.ContinueWith(static (t, state) =>
                {
                    _ = t.Exception; // observed: a refused or abandoned attempt is a result, not a crash
                    ((ManualResetEventSlim)state!).Set();
                }, activity, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
        }
        catch (Exception e)
        {
            Fail(attempt, SocketError.ERROR_61, e.Message);
        }
    }

    private bool Await(PendingConnect attempt)
    {
        if (pending != attempt)
        {
            return false;
        }
        if (status != SocketState.Connecting)
        {
            // Closed while waiting: the close has reported; the attempt ends quietly.
            Logger.LogWarning(status == SocketState.Closed
                ? "Socket Status Change to Closed When Connecting!!!"
                : "Socket Status Change to Connected When Connecting!!!");
            Finish(attempt);
            return false;
        }
        var task = attempt.Task;
        var s = attempt.Socket;
        if (task is not null && task.IsCompleted && s is not null)
        {
            if (task.IsCompletedSuccessfully && s.Connected)
            {
                Finish(attempt);
                StartThreads(s);
                status = SocketState.Connected;
                QueueEvent(1, SocketError.NORMAL, "success connect socket");
                return false;
            }
            if (task.Exception?.InnerException is { } failure and not SocketException and not ObjectDisposedException)
            {
                // Not a refusal or an abandoned attempt: the start itself failed.
                Fail(attempt, SocketError.ERROR_61, failure.Message);
                return false;
            }
            TimedOut(attempt);
            return false;
        }
        if (timeProvider.GetElapsedTime(attempt.StartedAt).TotalMilliseconds >= ConnectTimeoutMs)
        {
            TimedOut(attempt);
            return false;
        }
        return true;
    }

    private void TimedOut(PendingConnect attempt)
    {
        // Refused and not-in-time look the same to the caller. The closed socket stays in
        // `socket`, so the next Close or Connect reports it with event 50.
        Finish(attempt);
        attempt.Socket?.Close();
        status = SocketState.Closed;
        QueueEvent(0, SocketError.ERROR_6, "connent timeout");
    }

    private void Fail(PendingConnect attempt, int code, string message)
    {
        Finish(attempt);
        attempt.Socket?.Close();
        status = SocketState.Closed;
        QueueEvent(0, code, message);
    }

    private void Finish(PendingConnect attempt)
    {
        attempt.Timer?.Dispose();
        attempt.Timer = null;
        if (pending == attempt)
        {
            pending = null;
        }
    }

    private void AbandonPending()
    {
        var attempt = pending;
        if (attempt is null)
        {
            return;
        }
        Finish(attempt);
        if (attempt.Socket is { } s && !ReferenceEquals(s, link?.Socket))
        {
            s.Close();
            if (ReferenceEquals(s, socket))
            {
                abandonedSocket = s;
            }
        }
    }

    private void StartThreads(Socket s)
    {
        var current = new Link(s);
        link = current;
        if (recvThread is null)
        {
            recvWorking = true;
            recvThread = new Thread(RecvLoop) { IsBackground = true, Name = "ZVTcpClient receive" };
            Interlocked.Increment(ref liveThreads);
            recvThread.Start(current);
        }
        if (sendThread is null)
        {
            sendWorking = true;
            sendThread = new Thread(SendLoop) { IsBackground = true, Name = "ZVTcpClient send" };
            Interlocked.Increment(ref liveThreads);
            sendThread.Start(current);
        }
    }

    private void StopThreads()
    {
        var current = link;
        if (recvThread is not null)
        {
            recvWorking = false;
            current?.Stopped.Set();
            current?.Room.Set();
            recvThread.Join();
            recvThread = null;
        }
        if (sendThread is not null)
        {
            sendWorking = false;
            sendSemaphore.IncreaseResCount(1);
            sendThread.Join();
            sendThread = null;
        }
        if (current is null)
        {
            // No connection was made: frames queued meanwhile wait for the next one.
            return;
        }
        // Emptied only once both threads have ended, so nothing of the old connection is left
        // behind: frames scrambled for it would desynchronise the next one.
        sendMsgQuene.Dispose();
        recvMsgQuene.Dispose();
        sendMsgQuene.Clear();
        recvMsgQuene.Clear();
        // Frames dropped here were never delivered; events waiting behind them go now.
        framesTaken = Interlocked.Read(ref framesQueued);
        sendSemaphore.Reset();
        link = null;
        current.Stopped.Dispose();
        current.Room.Dispose();
    }

    private void SendLoop(object? state)
    {
        var current = (Link)state!;
        var batch = new List<byte[]>(10);
        try
        {
            while (sendWorking)
            {
                // Waits while nothing is queued, connected or not: no pass ends at once.
                sendSemaphore.DecreaseResCount(1);
                if (!sendWorking || !current.Socket.Connected || sendMsgQuene.Empty())
                {
                    continue;
                }
                sendMsgQuene.Get(batch);
                try
                {
                    foreach (var frame in batch)
                    {
                        if (!sendWorking)
                        {
                            break;
                        }
                        current.Socket.Send(frame);
                    }
                }
                catch (ObjectDisposedException e)
                {
                    QueueEvent(current, 0, SocketError.ERROR_1, e.Message);
                }
                catch (Exception e)
                {
                    QueueEvent(current, 0, SocketError.ERROR_2, e.Message);
                }
                finally
                {
                    foreach (var frame in batch)
                    {
                        ZVBufferTool.RecycleBuffer(frame);
                    }
                    batch.Clear();
                }
            }
        }
        finally
        {
            if (status == SocketState.Connected)
            {
                status = SocketState.Closed;
            }
            Interlocked.Decrement(ref liveThreads);
        }
    }

    private void RecvLoop(object? state)
    {
        var current = (Link)state!;
        var buffer = new ZVLoopBuffer(ZVSocketConst.maxRecvBufferSize);
        var s = current.Socket;
        try
        {
            while (recvWorking)
            {
                if (current.ReadEnded)
                {
                    // The peer has closed or the socket failed: nothing more can arrive, so wait
                    // for Close instead of failing again on every pass.
                    current.Stopped.Wait();
                    continue;
                }
                try
                {
                    WaitForRoom(current);
                    ReceiveOnce(current, s, buffer);
                }
                catch (ObjectDisposedException e)
                {
                    current.ReadEnded = true;
                    QueueEvent(current, 0, SocketError.ERROR_31, e.Message);
                }
                catch (SocketException e)
                {
                    current.ReadEnded = true;
                    QueueEvent(current, 0, SocketError.ERROR_41, e.Message);
                }
                catch (Exception e)
                {
                    // The stream has lost its framing: reported once; until the script closes or
                    // reconnects, what still arrives is read and dropped without a word.
                    current.Broken = true;
                    QueueEvent(current, 0, SocketError.ERROR_41, e.Message);
                }
            }
        }
        finally
        {
            if (status == SocketState.Connected)
            {
                status = SocketState.Closed;
            }
            Interlocked.Decrement(ref liveThreads);
        }
    }

    /// <summary>
    /// Back-pressure: while the frames waiting for Tick are over the bound, the socket is not read,
    /// so the server is held up by the connection itself instead of frames piling up here.
    /// </summary>
    private void WaitForRoom(Link current)
    {
        while (recvWorking && !current.Closing && QueueFull())
        {
            current.Room.Reset();
            if (!QueueFull())
            {
                return;
            }
            heldBack = true;
            current.Room.Wait();
            heldBack = false;
        }
    }

    private bool QueueFull() =>
        recvMsgQuene.Count >= limits.TcpReceiveQueueFrames || recvMsgQuene.Bytes >= limits.TcpReceiveQueueBytes;

    private void ReceiveOnce(Link current, Socket s, ZVLoopBuffer buffer)
    {
        // Nothing of a broken stream is kept: it is read over the buffer's start and dropped, so a
        // server that goes on sending cannot grow the buffer.
        var broken = current.Broken;
        if (!broken)
        {
            buffer.EnsureWritableBytes(ReceiveRoom);
        }
        int count;
        try
        {
            // Blocks until bytes arrive, the socket closes or the receive time-out passes.
            count = broken
                ? s.Receive(buffer.Buf, 0, buffer.Buf.Length, SocketFlags.None)
                : s.Receive(buffer.Buf, buffer.WriteIndex, buffer.WritableSize(), SocketFlags.None);
        }
        catch (SocketException e) when (e.SocketErrorCode is System.Net.Sockets.SocketError.TimedOut or System.Net.Sockets.SocketError.WouldBlock)
        {
            return; // an idle connection, not a failure
        }
        if (count == 0)
        {
            current.ReadEnded = true;
            QueueEvent(current, 0, SocketError.ERROR_31, "receive from server 0 bytes,closed it");
            return;
        }
        if (count < 0)
        {
            throw new InvalidOperationException("Unknow exception, readLen < 0" + count);
        }
        if (broken)
        {
            Count(count);
            activity.Set();
            return;
        }
        buffer.WriteMove(count);
        try
        {
            CutFrames(current, buffer);
        }
        finally
        {
            // Counted once cut, so a reader of the counters sees the frames these bytes completed.
            Count(count);
        }
        // Also for a partial frame: a waiting host learns that the connection is alive. A buffer
        // filled to its end is no failure: the next pass makes room before it reads.
        activity.Set();
    }

    private void Count(int count)
    {
        Interlocked.Add(ref receivedBytes, count);
        Interlocked.Increment(ref receiveCount);
    }

    private void CutFrames(Link current, ZVLoopBuffer buffer)
    {
        var queued = false;
        try
        {
            while (buffer.ReadableSize() >= FrameHeader.Size)
            {
                ZVEncoderDecoder.GetTokenAndLen(buffer.Buf, buffer.ReadIndex, out var token, out var length);
                if (token != ZVEncoderDecoder.headToken || length < FrameHeader.Size)
                {
                    Logger.LogError("Recv Error {0}  {1}", token, length);
                    throw new InvalidDataException("Recv Error ");
                }
                if (length > (uint)limits.TcpMaxFrameBytes)
                {
                    // Waiting for such a frame would grow the buffer without bound, and the stream
                    // cannot be resynchronised after it.
                    Logger.LogError("Recv Error {0}  {1}: longer than TcpMaxFrameBytes ({2})", token, length, limits.TcpMaxFrameBytes);
                    throw new InvalidDataException("Recv Error ");
                }
                if (buffer.ReadableSize() < length)
                {
                    break;
                }
                ZVEncoderDecoder.Decode(buffer.Buf, buffer.ReadIndex, (int)length);
                recvMsgQuene.Add(buffer.ReadBytesUsePool((int)length, true));
                Interlocked.Increment(ref framesQueued);
                queued = true;
            }
        }
        finally
        {
            if (queued)
            {
                activity.Set();
            }
        }
    }

    private void DeliverFrames()
    {
        if (recvMsgQuene.Empty())
        {
            return;
        }
        framesTaken += recvMsgQuene.Get(tempMsgList, Math.Max(1, limits.TcpFramesPerTick), limits.TcpBytesPerTick);
        link?.Room.Set();
        try
        {
            foreach (var frame in tempMsgList)
            {
                Unpack(frame);
            }
        }
        catch (Exception e)
        {
            Logger.LogError("Got exception :{0}", e.ToString());
        }
        finally
        {
            foreach (var frame in tempMsgList)
            {
                ZVBufferTool.RecycleBuffer(frame);
            }
            tempMsgList.Clear();
        }
    }

    private void Unpack(byte[] frame)
    {
        var header = FrameHeader.Read(frame);
        var bodyLength = (int)header.Length - FrameHeader.Size;
        var body = bodyLength == 0 ? [] : frame.AsSpan(FrameHeader.Size, bodyLength).ToArray();
        if (ZVNetTrace.PrintBytes)
        {
            Logger.Log("Recv Data:  head {0}, length {1}, sum {2}, code {3}", header.Head, header.Length, header.Sum, header.Code);
        }
        recvCallback?.Invoke(header.Code, body);
    }

    private void DeliverEvents()
    {
        // Callbacks run without the lock, and events they cause (a close, a reconnect) are
        // delivered in this same tick by taking the list again.
        while (true)
        {
            lock (socketEvtsLock)
            {
                // Only events whose frames have all been handed over; the rest keep their order.
                var ready = 0;
                while (ready < socketEvts.Count && socketEvts[ready].AfterFrames <= framesTaken)
                {
                    tempEvts.Add(socketEvts[ready].Evt);
                    ready++;
                }
                if (ready == 0)
                {
                    return;
                }
                socketEvts.RemoveRange(0, ready);
            }
            try
            {
                foreach (var evt in tempEvts)
                {
                    if (ZVNetTrace.PrintBytes)
                    {
                        Logger.Log("CloseCallback:  code {0}, msg {1}", evt.code, evt.msg);
                    }
                    if (evt.type == 0)
                    {
                        closeCallback?.Invoke(evt.code);
                    }
                    else
                    {
                        connectCallback?.Invoke(evt.code);
                    }
                }
            }
            catch (Exception e)
            {
                Logger.LogError("Got exception :{0}", e.ToString());
                lock (socketEvtsLock)
                {
                    socketEvts.Clear();
                }
                return;
            }
            finally
            {
                tempEvts.Clear();
            }
        }
    }

    private void QueueEvent(int type, int code, string msg)
    {
        lock (socketEvtsLock)
        {
            socketEvts.Add((new ZVSocketEvent(type, code, msg), Interlocked.Read(ref framesQueued)));
        }
        activity.Set();
    }

    private void QueueEvent(Link current, int type, int code, string msg)
    {
        if (current.Closing)
        {
            return;
        }
        QueueEvent(type, code, msg);
    }

    private static void ShutdownQuietly(Socket s)
    {
        try
        {
            // Wakes a socket thread blocked in a receive or a send at once.
            if (s.Connected)
            {
                s.Shutdown(SocketShutdown.Both);
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static void PlatformConsole(string line)
    {
        try
        {
            Logger.Console.Write(LogSeverity.Info, line);
        }
        catch (Exception)
        {
            // The console is a diagnostic; a broken one must not fail a close.
        }
    }

    /// <summary>What the socket threads of one connection share with the main thread.</summary>
    private sealed class Link(Socket socket)
    {
        public Socket Socket { get; } = socket;

        public ManualResetEventSlim Stopped { get; } = new(false);

        /// <summary>Set by Tick once it has taken frames, and by Close: the receive thread may read again.</summary>
        public ManualResetEventSlim Room { get; } = new(false);

        public volatile bool Closing;

        // Receive thread only.
        public bool ReadEnded;

        public bool Broken;
    }

    /// <summary>One connect attempt, stepped once per frame.</summary>
    private sealed class PendingConnect(AddressFamily family, long startTick)
    {
        public AddressFamily Family { get; } = family;

        public long StartTick { get; } = startTick;

        public bool Begun;

        public Socket? Socket;

        public Task? Task;

        public long StartedAt;

        public ITimer? Timer;
    }
}
