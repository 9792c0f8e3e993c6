using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorva.Tests.Http;

/// <summary>
/// An HTTP server on loopback written byte by byte, so a test can answer as no proper server
/// would: bodies that never end, lengths that lie, headers that drip, ranges that do not match.
/// Each connection reads one request head and hands it, with the raw stream, to the test's answer.
/// </summary>
internal sealed class HostileHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<HostileRequest, Stream, CancellationToken, Task> answer;
    private readonly Task accepting;

    public HostileHttpServer(Func<HostileRequest, Stream, CancellationToken, Task> answer)
    {
        this.answer = answer;
        listener.Start();
        accepting = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    /// <summary>Every request head read so far, in order.</summary>
    public ConcurrentQueue<HostileRequest> Requests { get; } = new();

    /// <summary>Writes ASCII text as it stands (CRLFs included by the caller).</summary>
    public static Task Write(Stream stream, string text, CancellationToken token) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(text), token).AsTask();

    /// <summary>Writes a repeating pattern until the client goes away.</summary>
    public static async Task Endless(Stream stream, bool chunked, CancellationToken token)
    {
        var piece = new byte[65536];
        new Random(5).NextBytes(piece);
        var head = Encoding.ASCII.GetBytes(piece.Length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n");
        var tail = "\r\n"u8.ToArray();
        while (!token.IsCancellationRequested)
        {
            if (chunked)
            {
                await stream.WriteAsync(head, token);
            }
            await stream.WriteAsync(piece, token);
            if (chunked)
            {
                await stream.WriteAsync(tail, token);
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadHead(stream);
                if (request is null)
                {
                    return;
                }
                Requests.Enqueue(request);
                await answer(request, stream, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client gave up or the test ended: either ends this answer.
            }
        }
    }

    private async Task<HostileRequest?> ReadHead(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0 || head.Length > 16384)
            {
                return null;
            }
            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }
        return new HostileRequest(parts[0], parts[1], headers);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Ending is all that matters here.
        }
        stop.Dispose();
    }
}

internal sealed record HostileRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}
