/*
 * Follows one update through the whole chain: pack a folder, serve the archive, download it in two
 * attempts and unpack it. The test server drops the first transfer part way, and the second
 * attempt uses the same local path. Hashes and folder listings then compare what came out with
 * what went in. Download and unpacking both advance only while `world` runs frames, and each
 * reports its state through a callback.
 */
using Zorva.Tests.Archive;

namespace Zorva.Tests.Http;

/// <summary>An update archive packed, served, fetched with resume after a drop and unpacked over frames.</summary>
[Collection(nameof(FrameworkState))]
public sealed class HotUpdateFlowTests : IClassFixture<HttpServerFixture>, IDisposable
{
    private readonly HttpServerFixture fx;
    private readonly NetHostWorld world = new();
    private readonly LogCapture log = new();
    private readonly ZipFixture files = new();

    public HotUpdateFlowTests(HttpServerFixture fx)
    {
        this.fx = fx;
    }

    public void Dispose()
    {
        world.Dispose();
        log.Dispose();
        files.Dispose();
    }

    [Fact]
    public void A_packed_update_is_downloaded_with_resume_and_unpacked_into_the_hot_folder()
    {
        var random = new Random(21);
        for (var i = 0; i < 6; i++)
        {
            var data = new byte[40_000 + i * 1000];
            random.NextBytes(data);
            Directory.CreateDirectory(files.PathOf("src/lua"));
            // Even numbers go to the top folder and odd ones to "lua", so the archive has to carry
            // a subfolder too.
            File.WriteAllBytes(files.PathOf(i % 2 == 0 ? $"src/ui_{i}.zv" : $"src/lua/lua_{i}.txt.zv"), data);
        }
        var zipPath = Path.Combine(fx.Server.Settings.UpdatesRoot, "update_7.zip");
        new ZVZipTool().Zip(files.PathOf("src"), zipPath, false);
        var size = new FileInfo(zipPath).Length;
        var local = files.PathOf("download/update_7.zip");
        var ends = new List<int>();

        // Arms a single drop after a third of the archive, so only the first of the two downloads
        // below is cut.
        fx.Server.DropNextDownload(size / 3);
        ZVNetHost.DownloadEx(fx.Server.Url("/updates/update_7.zip"), local, (s, _, _) => { if (s != 0) ends.Add(s); });
        Assert.True(world.RunUntil(() => ends.Count == 1));
        // The target path must stay the same, since the part left there by the first attempt is
        // what a resume builds on.
        ZVNetHost.DownloadEx(fx.Server.Url("/updates/update_7.zip"), local, (s, _, _) => { if (s != 0) ends.Add(s); });
        Assert.True(world.RunUntil(() => ends.Count == 2));
        // The cut transfer ends with -2 and the second with 1. The equal hashes below prove that
        // the joined file has no gap or overlap.
        Assert.Equal([-2, 1], ends);
        Assert.Equal(HttpServerFixture.Sha256(zipPath), HttpServerFixture.Sha256(local));

        var unzip = world.NetObject.CreateChild("unzip").AddComponent<ZVUnzipTool>();
        world.Host.RunFrame();
        var states = new List<int>();
        unzip.UnZip(local, files.PathOf("hot/0"), (s, _) => states.Add(s));
        // Waiting for -1 as well ends the loop early on a failure; the next check then accepts
        // only 10 as the last state.
        Assert.True(world.RunUntil(() => states.Contains(10) || states.Contains(-1)));

        Assert.Equal(10, states[^1]);
        Assert.Equal(ZipFixture.FilesUnder(files.PathOf("src")), ZipFixture.FilesUnder(files.PathOf("hot/0")));
        Assert.Equal(File.ReadAllBytes(files.PathOf("src/lua/lua_1.txt.zv")), File.ReadAllBytes(files.PathOf("hot/0/lua/lua_1.txt.zv")));
    }
}
