/*
 * Runs ZVFastZip on the calling thread through Run, to create and extract archives, and checks
 * events, results and failures. Each test gets its object from Create and, where it runs an
 * operation, sets paths and callback before calling Run. The work is done by the time Run returns,
 * so the recorded events can be checked at once. LogCapture collects what is logged meanwhile, and
 * the shared collection keeps these tests from running beside others in it.
 */
using ICSharpCode.SharpZipLib.Core;

namespace Zorva.Tests.Archive;

[Collection(nameof(FrameworkState))]
public sealed class ZVFastZipTests : IDisposable
{
    private readonly ZipFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Create_has_the_documented_defaults()
    {
        var zip = ZVFastZip.Create();

        Assert.Equal(TimeSpan.FromSeconds(1), zip.interval);
        Assert.True(zip.createEmptyDirs);
        Assert.False(zip.restoreAttributes);
        Assert.False(zip.restoreDates);
        Assert.True(zip.recurse);
        Assert.False(zip.isDetailInfo);
        Assert.False(zip.isDetailProgress);
    }

    /// <summary>
    /// With both switches off a file gives only 10. isDetailProgress puts two 7 events before it,
    /// and isDetailInfo puts an 8 in front of those and brings the 7s with it, even with
    /// isDetailProgress off.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { 10, 10 })]
    [InlineData(false, true, new[] { 7, 7, 10, 7, 7, 10 })]
    [InlineData(true, false, new[] { 8, 7, 7, 10, 8, 7, 7, 10 })]
    public void Run_reports_the_chosen_events_for_each_file(bool detailInfo, bool detailProgress, int[] expected)
    {
        fx.WriteFile("src/a.txt", "alpha");
        fx.WriteFile("src/b.txt", "beta");
        var events = new List<(int State, string Msg, object? Obj)>();
        var zip = ZVFastZip.Create();
        zip.isDetailInfo = detailInfo;
        zip.isDetailProgress = detailProgress;
        zip.SetLuaCB((s, m, o) => events.Add((s, m, o)));
        zip.zipFileName = fx.PathOf("out.zip");
        zip.sourceDirectory = fx.PathOf("src");
        using var log = new LogCapture();

        zip.Run(ZVFastZip.Operation.Create);

        // Both files give the same sequence, so this holds whichever is packed first; the names
        // are sorted below for the same reason.
        Assert.Equal(expected, events.Select(e => e.State).ToArray());
        Assert.All(events.Where(e => e.State == 7), e => Assert.IsType<ProgressEventArgs>(e.Obj));
        Assert.Equal(["a.txt", "b.txt"], events.Where(e => e.State == 10).Select(e => Path.GetFileName(e.Msg)).Order().ToArray());
        Assert.Contains(log.Lines, l => l.EndsWith("Creating Zip", StringComparison.Ordinal));
        Assert.Equal(2, zip.ZipFilesCount(zip.zipFileName));
    }

    [Fact]
    public void Extract_reports_each_file_and_writes_the_tree()
    {
        // Three entries but two events: the folder entry sub/ is not reported.
        var zipPath = fx.Archive("in.zip", ("a.txt", "alpha"), ("sub/", ""), ("sub/b.txt", "beta"));
        var states = new List<int>();
        var zip = ZVFastZip.Create();
        zip.SetLuaCB((s, _, _) => states.Add(s));
        zip.zipFileName = zipPath;
        zip.targetDirectory = fx.PathOf("out");
        using var log = new LogCapture();

        zip.Run(ZVFastZip.Operation.Extract);

        Assert.Equal([10, 10], states);
        Assert.Equal(["a.txt", "sub/b.txt"], ZipFixture.FilesUnder(fx.PathOf("out")));
    }

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("/tmp/zv-fastzip-escape.txt")]
    public void Extract_refuses_an_archive_with_an_entry_outside_the_folder_before_writing(string badName)
    {
        // The harmless entry comes first, so it would be on disk if entries were checked one at a
        // time while extracting.
        var zipPath = fx.Archive("bad.zip", ("a.txt", "alpha"), (badName, "evil"));
        var zip = ZVFastZip.Create();
        zip.zipFileName = zipPath;
        // With a target two levels down, ../escaped.txt would land in out, still under fx.Root,
        // where the listing below would find it; the absolute path needs its own check.
        zip.targetDirectory = fx.PathOf("out/inner");
        using var log = new LogCapture();

        var error = Assert.Throws<InvalidDataException>(() => zip.Run(ZVFastZip.Operation.Extract));

        Assert.Contains(badName, error.Message);
        Assert.Equal(["bad.zip"], ZipFixture.FilesUnder(fx.Root));
        Assert.False(File.Exists("/tmp/zv-fastzip-escape.txt"));
    }

    [Fact]
    public void Entry_count_is_minus_one_for_a_text_file_and_a_missing_file_fails()
    {
        var text = fx.WriteFile("note.txt", "not an archive");
        var zip = ZVFastZip.Create();
        using var log = new LogCapture();

        // A file that exists but is no archive gives -1 and a logged error, while a missing one
        // throws.
        Assert.Equal(-1, zip.ZipFilesCount(text));
        Assert.NotEmpty(log.Errors);
        Assert.Throws<FileNotFoundException>(() => zip.ZipFilesCount(fx.PathOf("none.zip")));
    }

    [Fact]
    public void A_file_that_cannot_be_packed_fails_the_run_and_leaves_no_archive()
    {
        fx.WriteFile("src/a.txt", "alpha");
        // The link points at nothing, so it shows up in the folder but cannot be opened.
        File.CreateSymbolicLink(fx.PathOf("src/b.txt"), fx.PathOf("nowhere.txt"));
        fx.WriteFile("src/c.txt", "gamma");
        var events = new List<(int State, string Msg)>();
        var zip = ZVFastZip.Create();
        zip.SetLuaCB((s, m, _) => events.Add((s, m)));
        zip.zipFileName = fx.PathOf("out.zip");
        zip.sourceDirectory = fx.PathOf("src");
        using var log = new LogCapture();

        var error = Assert.ThrowsAny<IOException>(() => zip.Run(ZVFastZip.Operation.Create));

        Assert.Contains("b.txt", error.Message, StringComparison.Ordinal);
        // One bad file costs the whole archive, even though a.txt could be packed.
        Assert.False(File.Exists(zip.zipFileName));
        Assert.DoesNotContain(events, e => e.Msg.EndsWith("b.txt", StringComparison.Ordinal));
    }
}
