using System.Collections;
using Zorva.Engine;
using Zorva.Lua;
using WebRequest = Zorva.Engine.Web.WebRequest;

namespace Zorva;

/// <summary>
/// The scripts' one door to the network: the single TCP connection to the game server with its
/// frame marker and scrambling keys, short HTTP requests and file downloads. It owns the TCP
/// client, pumps it once per frame, runs the connect and HTTP routines and parents every
/// downloader. Almost every operation is static and turns script functions into framework
/// callbacks; those callbacks run on the main thread only.
/// </summary>
public sealed class NetworkManager : MonoSingleton<NetworkManager>
{
    private const int KeyCount = 8;

    // Created on first use and never replaced: the connection outlives a script restart.
    private static ZVTcpClient? _tcpClient;

    // The script functions of the current connection, replaced by every Connect.
    private static ZVLuaCallback? connectFunc;
    private static ZVLuaCallback? recvFunc;
    private static ZVLuaCallback? closeFunc;

    // Functions of HTTP requests and downloads still waiting for their answer, released by
    // Restart when it stops those requests (their answer then never comes).
    private static readonly List<ZVLuaCallback> pendingAnswers = [];

    private Routine? connectRoutine;

    /// <summary>The TCP client, created on first access. Its connect runs as a routine of this component.</summary>
    [LuaHidden]
    public static ZVTcpClient TcpClient => _tcpClient ??= new ZVTcpClient(TimeProvider.System, ZVApplication.Options.Limits) { DriveConnectFromTick = false };

    /// <summary>The trace switch: hex dumps of frames, received frame headers and connection events.</summary>
    public static bool PrintBytes => ZVNetTrace.PrintBytes;

    public static void SetPrintBytes(bool isPrint) => ZVNetTrace.PrintBytes = isPrint;

    /// <summary>
    /// Connects to the game server. The connect function is called with 0 once connected, the
    /// receive function with the code and the body (a Lua string) of every frame, the close
    /// function with the code of every close or failure.
    /// </summary>
    public static void Connect(string ip, int port, LuaFunction? connectCallback, LuaFunction? recvCallback, LuaFunction? closeCallback)
    {
        var manager = Instance;
        var client = TcpClient;
        // The previous functions are done with: the client's events go to the new ones from here,
        // the close event of the old connection included.
        ReleaseConnectionFunctions();
        connectFunc = new ZVLuaCallback(connectCallback, "connectCallback err : ");
        recvFunc = new ZVLuaCallback(recvCallback, "recvCallback err : ");
        closeFunc = new ZVLuaCallback(closeCallback, "closeCallback err : ");
        client.Connect(ip, port,
            connectFunc.IsHeld ? connectFunc.Call : null,
            recvFunc.IsHeld ? recvFunc.Call : null,
            closeFunc.IsHeld ? closeFunc.Call : null);
        manager.RunConnect(client);
    }

    /// <summary>Queues a message; only the low 16 bits of <paramref name="code"/> are sent.</summary>
    public static void Send(int code, byte[]? data) => TcpClient.Send(unchecked((ushort)code), data);

    public static void Close() => TcpClient.Close();

    public static void SetHeadToken(ushort headToken) => ZVEncoderDecoder.headToken = headToken;

    /// <summary>The sending keys; only the low 8 bits of each number are used.</summary>
    public static void SetEncodeKeys(int key0, int key1, int key2, int key3, int key4, int key5, int key6, int key7) =>
        ZVEncoderDecoder.SetEncodeKeys(Keys(key0, key1, key2, key3, key4, key5, key6, key7));

    /// <summary>The receiving keys; only the low 8 bits of each number are used.</summary>
    public static void SetDecodeKeys(int key0, int key1, int key2, int key3, int key4, int key5, int key6, int key7) =>
        ZVEncoderDecoder.SetDecodeKeys(Keys(key0, key1, key2, key3, key4, key5, key6, key7));

    public static int GetServerMode() => ConfigManager.ServerMode;

    /// <summary>Forgets every cookie of the engine's web requests.</summary>
    public static void ClearCookieCache() => WebRequest.ClearCookieCache();

    /// <summary>GET with one optional header; the function is called once with (1, body) or (0, error text).</summary>
    public static void HttpGet(string url, LuaFunction? callback, int timeOut, string? headName, string? headValue)
    {
        _ = Instance;
        ZVHttpClient.HttpGet(url, Answer(callback, "HttpGet err : "), timeOut, headName, headValue);
    }

    /// <summary>POST of the text as UTF-8 bytes; the function is called once with (1, body) or (0, error text).</summary>
    public static void HttpPost(string url, string? postData, LuaFunction? callback, int timeOut)
    {
        _ = Instance;
        ZVHttpClient.HttpPost(url, postData, Answer(callback, "HttpPost err : "), timeOut);
    }

    /// <summary>The form post of the text; the function is called once with (1, body) or (0, error text).</summary>
    public static void HttpPost2(string url, string? postData, LuaFunction? callback, int timeOut)
    {
        _ = Instance;
        ZVHttpClient.HttpPost2(url, postData, Answer(callback, "HttpPost2 err : "), timeOut);
    }

    /// <summary>The remote size, or -1; blocks for up to <paramref name="timeOut"/> seconds (0: the host's HttpBlockingTimeout).</summary>
    public static long GetSize(string url, int timeOut) => ZVHttpClient.GetSize(url, timeOut);

    /// <summary>A plain download on a new child object "downloader"; the function gets (status, received, total).</summary>
    public static void Download(string url, string filename, LuaFunction? callback)
    {
        _ = Instance;
        var report = Pending(callback, "Download err : ");
        if (ZVNetHost.Download(url, filename, report is null ? null : report.Report) is null)
        {
            Drop(report);
        }
    }

    /// <summary>A resumable downloader on a new child object "downloaderex", not yet started.</summary>
    public static ZVHttpDownloaderEx? CreateDownloader(string url, string filename, LuaFunction? callback)
    {
        _ = Instance;
        var report = Pending(callback, "CreateDownloader err : ");
        var downloader = ZVNetHost.CreateDownloader(url, filename, report is null ? null : report.Report);
        if (downloader is null)
        {
            Drop(report);
        }
        return downloader;
    }

    /// <summary>A resumable download, started at once.</summary>
    public static void DownloadEx(string url, string filename, LuaFunction? callback) =>
        CreateDownloader(url, filename, callback)?.StartDownLoad();

    public static long GetFileSizeEx(string filePath) => DownloadFileUtilEx.GetFileSize(filePath);

    public static bool RemoveFileEx(string filePath) => DownloadFileUtilEx.RemoveFile(filePath);

    /// <summary>
    /// Stops every routine of this component (a connect under way, HTTP requests) and every
    /// downloader below it; none of their script functions is called afterwards. An established
    /// connection is left as it is.
    /// </summary>
    public override void Restart()
    {
        StopAllRoutines();
        connectRoutine = null;
        // Without its routine the attempt would stay Connecting for ever; it ends Closed, without an event.
        _tcpClient?.StopConnect();
        ZVNetHost.StopDownloaders();
        ReleasePendingAnswers();
    }

    /// <summary>Closes the TCP connection.</summary>
    public override void Dispose() => _tcpClient?.Dispose();

    /// <summary>Applies the checksum setting shared with the server and becomes the host of the HTTP routines.</summary>
    protected override void Init()
    {
        ZVEncoderDecoder.SetChecksum(ConfigManager.ChecksumStart, ConfigManager.ChecksumMask);
        ZVNetHost.Host = this;
    }

    protected override void OnUpdate() => _tcpClient?.Tick();

    protected override void OnDestroy()
    {
        _tcpClient?.Dispose();
        if (ReferenceEquals(ZVNetHost.Host, this))
        {
            ZVNetHost.Host = null;
        }
        ReleaseConnectionFunctions();
        ReleasePendingAnswers();
    }

    private void RunConnect(ZVTcpClient client)
    {
        // One routine steps the attempt; a second Connect replaces the first one's.
        StopRoutine(connectRoutine);
        connectRoutine = StartRoutine(ConnectRoutine(client));
    }

    private static IEnumerator ConnectRoutine(ZVTcpClient client)
    {
        while (client.StepConnect())
        {
            yield return null;
        }
    }

    private static int[] Keys(int key0, int key1, int key2, int key3, int key4, int key5, int key6, int key7)
    {
        var keys = new int[KeyCount];
        keys[0] = key0;
        keys[1] = key1;
        keys[2] = key2;
        keys[3] = key3;
        keys[4] = key4;
        keys[5] = key5;
        keys[6] = key6;
        keys[7] = key7;
        return keys;
    }

    private static Callback<int, string>? Answer(LuaFunction? function, string prefix) =>
        Pending(function, prefix) is { } pending ? pending.Answer : null;

    private static ZVLuaCallback? Pending(LuaFunction? function, string prefix)
    {
        if (function is null)
        {
            return null;
        }
        var callback = new ZVLuaCallback(function, prefix) { Finished = static done => pendingAnswers.Remove(done) };
        pendingAnswers.Add(callback);
        return callback;
    }

    private static void Drop(ZVLuaCallback? callback)
    {
        if (callback is null)
        {
            return;
        }
        callback.Release();
        pendingAnswers.Remove(callback);
    }

    private static void ReleaseConnectionFunctions()
    {
        connectFunc?.Release();
        recvFunc?.Release();
        closeFunc?.Release();
        connectFunc = null;
        recvFunc = null;
        closeFunc = null;
    }

    private static void ReleasePendingAnswers()
    {
        foreach (var callback in pendingAnswers)
        {
            callback.Release();
        }
        pendingAnswers.Clear();
    }
}
