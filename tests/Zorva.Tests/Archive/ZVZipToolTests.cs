/*
 * Packs small real folder trees with ZVZipTool and checks the names, order and compression of the
 * entries in the resulting archive. SourceTree writes the tree into the test's temporary folder,
 * Zip packs it to out.zip, and ZipFixture reads the archive back from disk. xUnit builds a new
 * instance for each test and disposes it afterwards, so trees and archives do not leak between
 * tests.
 */
using System.IO.Compression;

namespace Zorva.Tests.Archive;

[Collection(nameof(FrameworkState))]
public sealed class ZVZipToolTests : IDisposable
{
    private readonly ZipFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The names are picked to collide: README.META differs from main.lua.meta in the case of its
    /// extension, and lua/debugger starts with the text of lua/debug. The exact lists and counts in
    /// the tests depend on these eight files.
    /// </summary>
    private string SourceTree()
    {
        fx.WriteFile("src/main.lua", "main");
        fx.WriteFile("src/main.lua.meta", "m");
        fx.WriteFile("src/README.META", "m");
        fx.WriteFile("src/skip.txt", "skip");
        fx.WriteFile("src/lua/a.lua", "a");
        fx.WriteFile("src/lua/debug/d.lua", "d");
        fx.WriteFile("src/lua/debug/deep/e.lua", "e");
        fx.WriteFile("src/lua/debugger/g.lua", "g");
        return fx.PathOf("src");
    }

    [Fact]
    public void Packs_every_entry_stored_with_folder_entries_and_reports_each_file()
    {
        var source = SourceTree();
        var zipPath = fx.PathOf("out.zip");
        var reports = new List<(int Idx, int Cnt, string Path)>();
        var tool = new ZVZipTool();
        tool.SetZipCallback((i, c, p) => reports.Add((i, c, p)));

        tool.Zip(source, zipPath, false);

        // Within a folder the files come first, then each subfolder's own "/" entry followed by
        // its content. Names sort by character code, which puts README.META ahead of main.lua.
        Assert.Equal(
            ["README.META", "main.lua", "main.lua.meta", "skip.txt", "lua/", "lua/a.lua", "lua/debug/", "lua/debug/d.lua",
             "lua/debug/deep/", "lua/debug/deep/e.lua", "lua/debugger/", "lua/debugger/g.lua"],
            ZipFixture.EntryNames(zipPath));
        using (var zip = ZipFile.OpenRead(zipPath))
        {
            // A stored entry takes as many bytes as its content, so equal lengths prove that no
            // compression ran; folder entries pass with 0 and 0.
            Assert.All(zip.Entries, e => Assert.Equal(e.Length, e.CompressedLength));
        }
        // The index starts at 0 and the count covers one folder: 4 files lie directly in src,
        // although 8 are reported in total.
        Assert.Equal((0, 4, source + "/README.META"), (reports[0].Idx, reports[0].Cnt, reports[0].Path.Replace('\\', '/')));
        // Folder entries are not reported, otherwise this would be 12.
        Assert.Equal(8, reports.Count);
    }

    [Fact]
    public void Excluded_path_leaves_out_that_folder_only_and_extensions_ignore_case()
    {
        var source = SourceTree();
        var zipPath = fx.PathOf("out.zip");
        var tool = new ZVZipTool
        {
            ExcludePaths = ["lua/debug"],
            Extensions = [".meta"],
            ExcludeFiles = ["skip.txt"],
        };

        tool.Zip(source, zipPath, false);

        // Excluding lua/debug also removes lua/debug/deep, while lua/debugger survives, so a bare
        // prefix match would fail here.
        Assert.Equal(["main.lua", "lua/", "lua/a.lua", "lua/debugger/", "lua/debugger/g.lua"], ZipFixture.EntryNames(zipPath));
    }

    [Fact]
    public void Without_extensions_the_excluded_file_names_have_no_effect()
    {
        var source = SourceTree();
        var zipPath = fx.PathOf("out.zip");
        var tool = new ZVZipTool { ExcludeFiles = ["skip.txt"] };

        tool.Zip(source, zipPath, false);

        // The same ExcludeFiles value does drop skip.txt in the test above, where Extensions is
        // set as well.
        Assert.Contains("skip.txt", ZipFixture.EntryNames(zipPath));
    }

    [Theory]
    [InlineData(null, "main.lua")]
    [InlineData("", "main.lua")]
    [InlineData("update", "update/main.lua")]
    public void A_parent_folder_puts_every_entry_below_it(string? parentDir, string expectedMain)
    {
        var source = SourceTree();
        var zipPath = fx.PathOf("out.zip");

        new ZVZipTool().Zip(source, zipPath, parentDir);

        var names = ZipFixture.EntryNames(zipPath);
        Assert.Contains(expectedMain, names);
        Assert.Equal(!string.IsNullOrEmpty(parentDir), names.Contains("update/"));
        Assert.Equal(!string.IsNullOrEmpty(parentDir), names.Contains("update/lua/debug/d.lua"));
    }

    [Fact]
    public void Including_the_top_folder_gives_it_an_empty_folder_entry_that_unpacks_in_place()
    {
        var source = SourceTree();
        var zipPath = fx.PathOf("out.zip");
        new ZVZipTool().Zip(source, zipPath, true);
        // The top folder has no name relative to itself, which leaves "/". Extraction has to map
        // that to the target folder and not take it for an absolute path.
        Assert.Equal("/", ZipFixture.EntryNames(zipPath)[0]);

        var target = fx.Folder("unpacked");
        Assert.True(ZVZipUtil.ExtractZip(zipPath, target, null));

        Assert.Equal(ZipFixture.FilesUnder(source), ZipFixture.FilesUnder(target));
    }
}
