/*
 * Runs one Lua script against a hostile HTTP server and checks what the script is told when a
 * limit stops a request. The limits are set small, and each server path is built to exceed one of
 * them: an endless body, a head that trickles in, and a file larger than a download may be.
 * Callbacks store their results in the Lua table "got", which the test reads once all of them have
 * arrived.
 */
using Zorva.Tests.Http;

namespace Zorva.Tests.Net;

/// <summary>The host's network bounds as scripts meet them through the facade.</summary>
[Collection(nameof(FrameworkState))]
public sealed class NetworkManagerLimitsTests : IDisposable
{
    private readonly FacadeWorld net = new(limits: new ZVLimits
    {
        HttpMaxAnswerBytes = 100_000,
        HttpBlockingTimeout = TimeSpan.FromSeconds(1),
        DownloadMaxBytes = 4000,
    });

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("zv-facade-limits-");

    private readonly HostileHttpServer server = new(async (request, stream, token) =>
    {
        switch (request.Path)
        {
            case "/endless":
                await HostileHttpServer.Write(stream, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n", token);
                await HostileHttpServer.Endless(stream, chunked: true, token);
                break;
            case "/slow-head":
                await HostileHttpServer.Write(stream, "HTTP/1.1 200 OK\r\nX-Slow: ", token);
                // 250 pauses of 20 ms keep the head unfinished for at least 5 seconds, well past
                // the blocking limit of 1 second.
                for (var i = 0; i < 250; i++)
                {
                    await HostileHttpServer.Write(stream, "a", token);
                    await Task.Delay(20, token);
                }
                await HostileHttpServer.Write(stream, "\r\nContent-Length: 77\r\n\r\n", token);
                break;
            default:
                // 5000 bytes against a download limit of 4000. A HEAD request gets the same length
                // but no body.
                await HostileHttpServer.Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 5000\r\n\r\n", token);
                if (request.Method != "HEAD")
                {
                    await stream.WriteAsync(new byte[5000], token);
                }
                break;
        }
    });

    public void Dispose()
    {
        server.Dispose();
        net.Dispose();
        folder.Delete(true);
    }

    [Fact]
    public void A_script_hears_of_every_bound_it_meets()
    {
        // A backslash starts an escape in a Lua string, so the path goes in with forward slashes.
        var target = folder.FullName.Replace('\\', '/');
        net.Do($$"""
            got = {}
            Zorva.NetworkManager.HttpGet("{{server.Url("/endless")}}", function(code, text) got.get = code; got.error = text end, 30, "", "")
            Zorva.NetworkManager.DownloadEx("{{server.Url("/file")}}", "", function(status) got.noname = status end)
            Zorva.NetworkManager.DownloadEx("{{server.Url("/file")}}", "{{target}}/big.bin", function(status) if status ~= 0 then got.big = status end end)
            Zorva.NetworkManager.Download("{{server.Url("/file")}}", "{{target}}/plain.bin", function(status) if status ~= 0 then got.plain = status end end)
            got.size = Zorva.NetworkManager.GetSize("{{server.Url("/slow-head")}}", 0)
            """);
        // The download callbacks skip status 0, so this wait ends on their nonzero results.
        // GetSize returned its value directly and needs no wait.
        net.RunUntil("got.get ~= nil and got.noname ~= nil and got.big ~= nil and got.plain ~= nil", web: true);

        Assert.Equal(0, net.Eval<long>("got.get"));
        Assert.Equal("the answer is larger than HttpMaxAnswerBytes (100000 bytes)", net.Eval<string>("got.error"));
        Assert.Equal(-1, net.Eval<long>("got.noname"));
        Assert.Equal(-1, net.Eval<long>("got.big"));
        // Download reports the exceeded limit as -3, where DownloadEx gives -1, and leaves no file
        // at the target.
        Assert.Equal(-3, net.Eval<long>("got.plain"));
        Assert.Equal(-1, net.Eval<long>("got.size"));
        Assert.False(File.Exists(Path.Combine(folder.FullName, "plain.bin")));
    }
}
