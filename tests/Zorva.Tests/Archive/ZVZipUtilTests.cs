/*
 * Checks ZVZipUtil's packing and unpacking against real files, including archives it must refuse.
 * ZipFixture builds the inputs and lists what landed on disk, and failures are expected as a false
 * result, not as an exception.
 */
namespace Zorva.Tests.Archive;

[Collection(nameof(FrameworkState))]
public sealed class ZVZipUtilTests : IDisposable
{
    private readonly ZipFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Create_then_extract_round_trips_a_tree()
    {
        fx.WriteFile("src/a.txt", "alpha");
        fx.WriteFile("src/sub/b.txt", "beta");
        var zipPath = fx.PathOf("tree.zip");

        Assert.True(ZVZipUtil.CreateZip(zipPath, fx.PathOf("src"), true, null));
        // PathOf only builds the text of the path, so ExtractZip has to create this folder itself.
        var target = fx.PathOf("out");
        Assert.True(ZVZipUtil.ExtractZip(zipPath, target, null));

        Assert.Equal(["a.txt", "sub/b.txt"], ZipFixture.FilesUnder(target));
        Assert.Equal("beta", File.ReadAllText(Path.Combine(target, "sub/b.txt")));
    }

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("sub/../../escaped.txt")]
    [InlineData("/tmp/zv-absolute-escape.txt")]
    [InlineData("..\\escaped.txt")]
    public void An_entry_landing_outside_the_folder_refuses_the_whole_archive(string badName)
    {
        // The good entry stands first, so an extractor that checked names while writing would
        // leave first.txt behind and fail the empty-target check.
        var zipPath = fx.Archive("bad.zip", ("first.txt", "ok"), (badName, "evil"));
        // Two levels deep, so that "../escaped.txt" would land in target, still below the
        // fixture's root, where the listing of Root would show it.
        var target = fx.Folder("target/inner");
        using var log = new LogCapture();

        Assert.False(ZVZipUtil.ExtractZip(zipPath, target, null));

        Assert.Empty(ZipFixture.FilesUnder(target));
        Assert.Equal(["bad.zip"], ZipFixture.FilesUnder(fx.Root));
        Assert.False(File.Exists("/tmp/zv-absolute-escape.txt"));
        Assert.Contains(log.Errors, l => l.StartsWith("ZVZipUtil.ExtractZip failed!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_archive_fails_by_result()
    {
        using var log = new LogCapture();

        Assert.False(ZVZipUtil.ExtractZip(fx.PathOf("none.zip"), fx.PathOf("out"), null));
        Assert.False(ZVZipUtil.CreateZip(fx.PathOf("x.zip"), fx.PathOf("no-such-folder"), true, null));
    }
}
