/*
 * Runs short Lua scripts against a live local server and checks what their callbacks stored. Each
 * callback writes its arguments into the Lua global table results, RunUntil advances frames until
 * a Lua condition on that table holds, and the asserts then read the values back with Eval. The
 * constructor installs a component of the script world as the static network host, which the
 * requests depend on. The static host is why the tests share a collection and clear it again in
 * Dispose.
 */
using Zorva.Engine;
using Zorva.Engine.Web;

namespace Zorva.Tests.Http;

/// <summary>The HTTP, download, local loading and unzip operations as scripts call them, with Lua functions as callbacks.</summary>
[Collection(nameof(FrameworkState))]
public sealed class ScriptHttpTests : IClassFixture<HttpServerFixture>, IDisposable
{
    private readonly HttpServerFixture fx;
    /// <summary>
    /// The main script creates the results table up front, because the callbacks below only assign
    /// fields and would fail on a nil global.
    /// </summary>
    private readonly ScriptWorld script = new(main: "results = {}");

    public ScriptHttpTests(HttpServerFixture fx)
    {
        this.fx = fx;
        var net = script.World.CreateObject("net").AddComponent<PlainHost>();
        script.Host.RunFrame();
        ZVNetHost.Host = net;
    }

    /// <summary>
    /// The static host is cleared before its world is disposed, so it never points into a disposed
    /// world.
    /// </summary>
    public void Dispose()
    {
        ZVNetHost.Host = null;
        script.Dispose();
    }

    /// <summary>
    /// Advances frames until the Lua expression is true, giving up after FrameBound frames. The
    /// final assert evaluates it once more and shows the expression itself as the failure message.
    /// </summary>
    private void RunUntil(string luaCondition)
    {
        for (var i = 0; i < NetHostWorld.FrameBound && !script.Eval<bool>(luaCondition); i++)
        {
            script.Host.RunFrame();
            WebSession.Default.WaitForActivity(TimeSpan.FromMilliseconds(50));
        }
        Assert.True(script.Eval<bool>(luaCondition), luaCondition);
    }

    [Fact]
    public void A_script_gets_its_answer_through_a_lua_function()
    {
        // The raw string uses two dollar signs, so only doubled braces interpolate and the
        // single-braced "{}" reaches Lua as the post body.
        script.Do($$"""
            Zorva.ZVHttpClient.HttpGet("{{fx.Server.Url("/announce")}}", function(code, text) results.code = code; results.text = text end, 5, "", "")
            Zorva.ZVHttpClient.HttpPost("{{fx.Server.Url("/status/404")}}", "{}", function(code, text) results.failed = code; results.error = text end, 5)
            """);
        // Both fields are awaited because the two requests may finish in either order.
        RunUntil("results.code ~= nil and results.failed ~= nil");

        Assert.Equal(1, script.Eval<long>("results.code"));
        Assert.Equal("server notice", script.Eval<string>("results.text"));
        Assert.Equal(0, script.Eval<long>("results.failed"));
        Assert.Equal("HTTP/1.1 404 Not Found", script.Eval<string>("results.error"));
        Assert.Equal(-1, script.Eval<long>("Zorva.ZVHttpClient.GetSize('', 5)"));
    }

    [Fact]
    public void A_script_runs_a_resumable_download_and_unpacks_it()
    {
        var folder = fx.Scratch("script");
        File.WriteAllText(folder + "/a.txt", "from the script");
        new ZVZipTool().Zip(folder, Path.Combine(fx.Server.Settings.FilesRoot, "script.zip"), false);
        var unzip = script.World.CreateObject("unzipper").AddComponent<ZVUnzipTool>();
        script.Host.RunFrame();

        var downloader = script.World.CreateObject("downloaderex").AddComponent<ZVHttpDownloaderEx>();
        script.Host.RunFrame();
        script.Env.SetGlobal("dl", downloader);
        script.Env.SetGlobal("unzip", unzip);
        // Status 0 is progress and is skipped, so results.status stays nil until the download has
        // ended.
        script.Do($$"""
            dl.timeout = 30
            dl:Init("{{fx.Server.Url("/files/script.zip")}}", "{{folder}}/got/script.zip", function(status, got, total)
                if status ~= 0 then results.status = status; results.got = got; results.total = total end
            end)
            dl:StartDownLoad()
            """);
        RunUntil("results.status ~= nil");
        Assert.Equal(1, script.Eval<long>("results.status"));
        // The zip's size depends on compression, so the reported total is compared with the file
        // on disk instead of a fixed number.
        Assert.Equal(script.Eval<long>("results.total"), script.Eval<long>("Zorva.DownloadFileUtilEx.GetFileSize('" + folder + "/got/script.zip')"));

        script.Do($$"""
            unzip:UnZip("{{folder}}/got/script.zip", "{{folder}}/hot", function(state, percent) results.unzip = state; results.percent = percent end)
            """);
        // A state of -1 also ends the wait, which leaves the asserts below to decide instead of
        // running out of frames.
        RunUntil("results.unzip == 10 or results.unzip == -1");
        Assert.Equal(100, script.Eval<long>("results.percent"));
        Assert.Equal("from the script", File.ReadAllText(folder + "/hot/a.txt"));
    }

    [Fact]
    public void A_script_loads_a_local_text_file()
    {
        // The script passes a bare file name, so the file has to lie in the writable folder for
        // the loader to find it.
        var hot = ConfigManager.WriteablePath;
        Directory.CreateDirectory(hot);
        File.WriteAllText(hot + "/notice.txt", "hot notice");

        script.Do("""
            Zorva.DownloadManager.Instance:LoadFile("notice.txt", function(ok, text) results.ok = ok; results.local_text = text end, nil)
            """);
        RunUntil("results.ok ~= nil");

        Assert.Equal(1, script.Eval<long>("results.ok"));
        Assert.Equal("hot notice", script.Eval<string>("results.local_text"));
    }

    private sealed class PlainHost : Behaviour;
}
