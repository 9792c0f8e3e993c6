/*
 * Tests ZVUnzipTool, a component that unpacks an archive over several frames of a headless world
 * and reports a state and a percentage through a callback. In these runs 0 comes first, 1 stands
 * for an entry, 10 for success and -1 for failure. UnZipAndFinish starts a run, steps frames until
 * it has ended and leaves the reports, each with its frame number, in a list that tests clear
 * between runs.
 */
using Zorva.Engine;

namespace Zorva.Tests.Archive;

[Collection(nameof(FrameworkState))]
public sealed class ZVUnzipToolTests : IDisposable
{
    private const int FrameBound = 500;

    private readonly ZipFixture fx = new();
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly List<(int State, int Percent, int Frame)> reports = [];
    private readonly ZVUnzipTool tool;

    public ZVUnzipToolTests()
    {
        tool = host.World.CreateObject("unzip").AddComponent<ZVUnzipTool>();
        host.RunFrame();
    }

    public void Dispose()
    {
        log.Dispose();
        fx.Dispose();
    }

    private void UnZipAndFinish(string zip, string folder)
    {
        tool.UnZip(zip, folder, (s, p) => reports.Add((s, p, host.FramesRun)));
        // An old finish or error still in reports would end this wait at once, so a test that
        // unpacks twice must clear the list first.
        Assert.True(host.RunUntil(() => reports.Any(r => r.State is ZVUnzipTool.zip_state_finish or ZVUnzipTool.zip_state_error), FrameBound));
        // Two more frames let a late or repeated report show up, so the exact lists in the tests
        // also show that nothing follows the end.
        host.RunFrames(2);
    }

    [Fact]
    public void Three_files_unpack_over_frames_with_rising_percentages()
    {
        var zip = fx.Archive("three.zip", ("a.txt", new string('a', 3000)), ("b.txt", new string('b', 3000)), ("c.txt", new string('c', 3000)));
        var folder = fx.Folder("out");

        UnZipAndFinish(zip, folder);

        Assert.Equal([0, 1, 1, 1, 10], reports.Select(r => r.State));
        var percents = reports.Where(r => r.State == 1).Select(r => r.Percent).ToList();
        // Being equal to its own sorted copy means the percentages never fall; the next line adds
        // that they do rise and that 100 is kept for the finish.
        Assert.Equal(percents.Order(), percents);
        Assert.True(percents[0] > 0 && percents[2] < 100 && percents[0] < percents[2]);
        Assert.Equal((10, 100), (reports[^1].State, reports[^1].Percent));
        // As many distinct frames as reports means no two reports came in the same frame.
        Assert.Equal(reports.Count, reports.Select(r => r.Frame).Distinct().Count());
        Assert.Equal(["a.txt", "b.txt", "c.txt"], ZipFixture.FilesUnder(folder));
        Assert.Equal(new string('c', 3000), File.ReadAllText(Path.Combine(folder, "c.txt")));
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "finish unzip!");
    }

    [Fact]
    public void Folder_entries_are_made_and_a_file_without_its_folder_fails_unless_it_exists()
    {
        var zip = fx.Archive("nested.zip", ("a/b.txt", "inner"));

        // The target folder need not exist, but the folder a inside it is neither listed in the
        // archive nor made for the file, so the run fails.
        UnZipAndFinish(zip, fx.PathOf("first"));
        Assert.Equal((-1, 0), (reports[^1].State, reports[^1].Percent));
        Assert.NotEmpty(log.Errors);

        reports.Clear();
        fx.Folder("second/a");
        UnZipAndFinish(zip, fx.PathOf("second"));
        Assert.Equal(10, reports[^1].State);
        Assert.Equal("inner", File.ReadAllText(fx.PathOf("second/a/b.txt")));

        reports.Clear();
        var withFolder = fx.Archive("withfolder.zip", ("a/", ""), ("a/b.txt", "inner"));
        UnZipAndFinish(withFolder, fx.PathOf("third"));
        Assert.Equal(10, reports[^1].State);
        Assert.True(File.Exists(fx.PathOf("third/a/b.txt")));
    }

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("ok/../../escaped.txt")]
    [InlineData("/tmp/zv-unzip-escape.txt")]
    [InlineData("..\\escaped.txt")]
    public void An_entry_outside_the_folder_fails_with_minus_one_and_nothing_lands_outside(string badName)
    {
        // The bad entry stands between two good ones: ok/ gives the second case a folder to climb
        // out of, and after.txt shows that the run stops at the failure.
        var zip = fx.Archive("bad.zip", ("ok/", ""), (badName, "evil"), ("after.txt", "never"));
        // Two levels down, so an escape by one level still lands under fx.Root and shows in the
        // listing below.
        var folder = fx.Folder("target/inner");

        UnZipAndFinish(zip, folder);

        Assert.Equal((-1, 0), (reports[^1].State, reports[^1].Percent));
        Assert.Empty(ZipFixture.FilesUnder(folder));
        Assert.Equal(["bad.zip"], ZipFixture.FilesUnder(fx.Root));
        Assert.False(File.Exists("/tmp/zv-unzip-escape.txt"));
        Assert.Contains(log.Errors, l => l.Contains("outside the target folder", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_archive_finishes_at_once()
    {
        var zip = fx.Archive("empty.zip");

        UnZipAndFinish(zip, fx.Folder("out"));

        Assert.Equal([(0, 0), (10, 100)], reports.Select(r => (r.State, r.Percent)));
    }

    [Fact]
    public void A_missing_archive_or_a_text_file_fails_with_minus_one()
    {
        UnZipAndFinish(fx.PathOf("none.zip"), fx.PathOf("out"));
        Assert.Equal([(0, 0), (-1, 0)], reports.Select(r => (r.State, r.Percent)));
        // The target folder is made even when the archive is missing.
        Assert.True(Directory.Exists(fx.PathOf("out")));
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "zipFile not exist!");

        reports.Clear();
        var text = fx.WriteFile("note.zip", "this is not an archive, only text that goes on for a while");
        UnZipAndFinish(text, fx.PathOf("out"));
        Assert.Equal([(0, 0), (-1, 0)], reports.Select(r => (r.State, r.Percent)));
        Assert.Empty(ZipFixture.FilesUnder(fx.PathOf("out")));
    }

    [Fact]
    public void A_large_entry_is_written_across_frames_in_slices_of_the_bound()
    {
        const int slice = 64 << 10;
        var zip = fx.PathOf("large.zip");
        // The small second entry marks the end of the large one: its report is expected only once
        // large.bin is written.
        new RawZip().Add(RawZip.Zeros("large.bin", 1 << 20)).File("after.txt", "after").Write(zip);
        var folder = fx.Folder("out");
        tool.Limits = new ZVLimits { UnzipBytesPerFrame = slice };
        var sizes = new List<long>();
        var part = Path.Combine(folder, "large.bin~unzip");

        tool.UnZip(zip, folder, (s, p) => reports.Add((s, p, host.FramesRun)));
        Assert.True(host.RunUntil(() =>
        {
            // The condition is also the probe: each check notes the size of the unfinished file,
            // or 0 when it is absent.
            sizes.Add(File.Exists(part) ? new FileInfo(part).Length : 0);
            return reports.Any(r => r.State is ZVUnzipTool.zip_state_finish or ZVUnzipTool.zip_state_error);
        }, FrameBound));

        Assert.Equal([0, 1, 1, 10], reports.Select(r => r.State));
        // (1 MiB / 64 KiB) frames for the large entry before the next entry's report.
        Assert.InRange(reports[2].Frame - reports[1].Frame, 16, 18);
        // The unfinished file grows by at most one slice a frame (it goes away once complete).
        Assert.All(sizes.Zip(sizes.Skip(1)).Where(step => step.Second > 0), step => Assert.InRange(step.Second - step.First, 0, slice));
        // Without a partial size in the list, the growth check above could pass on an empty
        // sequence.
        Assert.Contains(sizes, s => s > 0 && s < 1 << 20);
        Assert.Equal(1L << 20, new FileInfo(Path.Combine(folder, "large.bin")).Length);
        // The listing has no large.bin~unzip, so the partial file does not outlive the run.
        Assert.Equal(["after.txt", "large.bin"], ZipFixture.FilesUnder(folder));
    }
}
