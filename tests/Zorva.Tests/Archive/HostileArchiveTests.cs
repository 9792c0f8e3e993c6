/*
 * Builds zip archives entry by entry, damaged ones included, and feeds each to four unpacking
 * tools. Unpack hides how the tools differ, in exceptions, callbacks, return values or
 * frame-driven reports, behind one Outcome, so the same assertions serve them all. Each test
 * starts the host, runs a frame, writes the archive, unpacks it and then checks both the Outcome
 * and the files on disk. Two tests expect failure; the last expects success, which guards against
 * tools that refuse too much.
 */
namespace Zorva.Tests.Archive;

/// <summary>
/// Every unpacking tool against the same damaged and hostile archives: each fails through its own
/// failure path exactly once, writes nothing for the failing entry and nothing after it, and
/// keeps what it wrote before.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class HostileArchiveTests : IDisposable
{
    /// <summary>
    /// Upper limit on frames for the two tools that work across frames. The worker case may also
    /// wait 50 ms a frame, so its longest wait is about 250 seconds.
    /// </summary>
    private const int FrameBound = 5000;

    private readonly ZorvaWorld zorva = new();
    private readonly ZipFixture fx = new();

    public void Dispose()
    {
        zorva.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// Both theory sources list the values of this enum, so a new member joins the tests by itself.
    /// In Unpack it would land in the default branch and run as ZVUnzipTool until it gets a case of
    /// its own.
    /// </summary>
    public enum Tool
    {
        FastZipRun,
        FastZipWorker,
        ZipUtil,
        UnzipTool,
    }

    /// <summary>How an unpack ended: whether it reported success, its failure reports and their texts.</summary>
    private sealed record Outcome(bool Succeeded, int Failures, string Text);

    /// <summary>
    /// Needs a started host, because the worker and the unzip tool progress through its frames.
    /// Failures counts reports, so a tool that reports the same problem twice is caught by the
    /// tests' check for exactly 1.
    /// </summary>
    private Outcome Unpack(Tool tool, string zipPath, string folder)
    {
        switch (tool)
        {
            // Runs on the calling thread and fails by throwing, so at most one failure can be
            // counted. The text comes from the exception and not from the log.
            case Tool.FastZipRun:
            {
                var zip = ZVFastZip.Create();
                zip.zipFileName = zipPath;
                zip.targetDirectory = folder;
                try
                {
                    zip.Run(ZVFastZip.Operation.Extract);
                    return new Outcome(true, 0, string.Empty);
                }
                catch (Exception e)
                {
                    return new Outcome(false, 1, e.Message);
                }
            }
            case Tool.FastZipWorker:
            {
                var events = new List<(int State, string Msg)>();
                var zip = ZVFastZip.Create();
                zip.SetLuaCB((s, m, _) => events.Add((s, m)));
                zip.ExtractZip(zipPath, folder, null);
                // Frames and short waits alternate, so the worker gets time to unpack while the
                // host keeps running. The loop ends on THREAD_FINISH and does not stop at an
                // error.
                for (var i = 0; i < FrameBound && !events.Any(e => e.State == ThreadManager.THREAD_FINISH); i++)
                {
                    zorva.Host.RunFrame();
                    zip.thread?.Join(TimeSpan.FromMilliseconds(50));
                }
                // The finish report must come last even after a failure, so success is judged by
                // the absence of THREAD_ERROR. If nothing was reported within the bound,
                // events[^1] itself throws and the test fails.
                Assert.Equal(ThreadManager.THREAD_FINISH, events[^1].State);
                var failures = events.Where(e => e.State == ThreadManager.THREAD_ERROR).ToList();
                return new Outcome(failures.Count == 0, failures.Count, string.Join("\n", failures.Select(f => f.Msg)));
            }
            case Tool.ZipUtil:
            {
                // Cleared first, so that the errors read below belong to this unpack. The returned
                // bool carries a single verdict, which makes the failure count 0 or 1.
                zorva.Log.Clear();
                var ok = ZVZipUtil.ExtractZip(zipPath, folder, null);
                return new Outcome(ok, ok ? 0 : 1, string.Join("\n", zorva.Log.Errors));
            }
            default:
            {
                // The target folder is created up front for this tool; the other branches pass the
                // path on as it is.
                Directory.CreateDirectory(folder);
                zorva.Log.Clear();
                var reports = new List<int>();
                var unzip = zorva.World.CreateObject("unzip").AddComponent<ZVUnzipTool>();
                unzip.UnZip(zipPath, folder, (s, _) => reports.Add(s));
                Assert.True(zorva.Host.RunUntil(() => reports.Contains(ZVUnzipTool.zip_state_finish) || reports.Contains(ZVUnzipTool.zip_state_error), FrameBound));
                // The wait above stops at the first finish or error. Three more frames let a
                // second error, or a finish after an error, show up in the reports.
                zorva.Host.RunFrames(3);
                var failures = reports.Count(s => s == ZVUnzipTool.zip_state_error);
                // Success takes both a finish as the last report and no error anywhere, so an
                // error followed by a finish still counts as failed.
                return new Outcome(reports[^1] == ZVUnzipTool.zip_state_finish && failures == 0, failures, string.Join("\n", zorva.Log.Errors));
            }
        }
    }

    /// <summary>
    /// Puts the bad entry between two good ones: a.txt shows that earlier work is kept, and a
    /// missing z.txt shows that unpacking stopped.
    /// </summary>
    private static RawZip Around(RawZip.Entry bad) => new RawZip().File("a.txt", "alpha").Add(bad).File("z.txt", "omega");

    /// <summary>
    /// 34 characters repeated 200 times make 6,800 bytes, long enough for a flip at byte 100 and
    /// repetitive enough for deflate to shrink it well.
    /// </summary>
    private static readonly byte[] Text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("some text that packs well enough. ", 200)));

    /// <summary>Name, archive, host bounds (none: the defaults), a text the failure must carry, a folder standing where the bad entry goes.</summary>
    private static readonly Dictionary<string, (RawZip Zip, ZVLimits? Limits, string Says, bool FolderInTheWay)> Cases = new()
    {
        ["stored byte flipped"] = (Around(new RawZip.Entry("b.txt", Text) { FlipAt = 100 }), null, "", false),
        ["deflated byte flipped"] = (Around(new RawZip.Entry("b.txt", Text, Deflate: true) { FlipAt = 40 }), null, "", false),
        ["wrong checksum"] = (Around(new RawZip.Entry("b.txt", Text, Deflate: true) { Crc = 0x12345678 }), null, "", false),
        ["announces 1,000 bytes, inflates to 50 MB"] = (Around(RawZip.Zeros("b.bin", 50 << 20) with { Size = 1000 }), null, "announces", false),
        ["announces more than it holds"] = (Around(new RawZip.Entry("b.txt", Text, Deflate: true) { Size = Text.Length + 500 }), null, "", false),
        ["archive unpacks past the total bound"] = (Around(RawZip.Zeros("b.bin", 3 << 20)), new ZVLimits { ZipMaxUnpackedBytes = 2 << 20 }, "ZipMaxUnpackedBytes", false),
        ["entry packed past the ratio bound"] = (Around(RawZip.Zeros("b.bin", 3 << 20)), new ZVLimits { ZipMaxCompressionRatio = 50, ZipRatioMinBytes = 1 << 20 }, "ZipMaxCompressionRatio", false),
        ["streamed entry past the total bound"] = (Around(RawZip.Zeros("b.bin", 3 << 20) with { Descriptor = true }), new ZVLimits { ZipMaxUnpackedBytes = 2 << 20 }, "ZipMaxUnpackedBytes", false),
        ["streamed entry past the ratio bound"] = (Around(RawZip.Zeros("b.bin", 3 << 20) with { Descriptor = true }), new ZVLimits { ZipMaxCompressionRatio = 50, ZipRatioMinBytes = 1 << 20 }, "ZipMaxCompressionRatio", false),
        ["streamed entry with a wrong checksum"] = (Around(new RawZip.Entry("b.txt", Text, Deflate: true) { Crc = 0x12345678, Descriptor = true }), null, "", false),
        ["a folder stands where the file goes"] = (Around(new RawZip.Entry("b.txt", Text)), null, "", true),
    };

    public static TheoryData<Tool, string> ToolsAndCases()
    {
        var data = new TheoryData<Tool, string>();
        // Crosses each tool with each case: 4 tools and 11 cases give 44 rows. Rows carry the
        // case's name and not its archive, which the test looks up in Cases.
        foreach (var tool in Enum.GetValues<Tool>())
        {
            foreach (var name in Cases.Keys)
            {
                data.Add(tool, name);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ToolsAndCases))]
    public void A_bad_entry_fails_the_unpack_once_and_leaves_the_entries_before_it_only(Tool tool, string caseName)
    {
        var (zip, limits, says, folderInTheWay) = Cases[caseName];
        // Limits belong to the host's options, so the host is started here, once the case is
        // known. In the total bound cases, 3 << 20 = 3,145,728 bytes meet a limit of 2 << 20 =
        // 2,097,152.
        zorva.Start(Main.DirectorSceneName, new ZVHostOptions { Limits = limits ?? ZVLimits.Default });
        zorva.Host.RunFrame();
        var zipPath = fx.PathOf("bad.zip");
        zip.Write(zipPath);
        var folder = fx.PathOf("out");
        if (folderInTheWay)
        {
            // Made before unpacking: a folder named b.txt already stands at that path, so the file
            // of that name cannot be created there.
            fx.Folder("out/b.txt");
        }

        var outcome = Unpack(tool, zipPath, folder);

        Assert.False(outcome.Succeeded);
        Assert.Equal(1, outcome.Failures);
        Assert.Contains(says, outcome.Text, StringComparison.Ordinal);
        // ZVFastZip.Run is left out because its failure arrives as an exception, which Unpack
        // catches without looking at the log.
        if (limits is not null && tool != Tool.FastZipRun)
        {
            // A bound is hit with one logged line naming the setting.
            var line = Assert.Single(zorva.Log.Errors, e => e.Contains(says, StringComparison.Ordinal));
            Assert.DoesNotContain('\n', line);
        }
        // One list covers three rules: a.txt was kept, the bad entry left no partial file, and
        // z.txt was not reached. The folder from the blocked case does not appear, as the list
        // holds files.
        Assert.Equal(["a.txt"], ZipFixture.FilesUnder(folder));
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(folder, "a.txt")));
    }

    public static TheoryData<Tool> Tools() => new(Enum.GetValues<Tool>());

    [Theory]
    [MemberData(nameof(Tools))]
    public void An_entry_without_a_name_fails_cleanly_before_anything_is_written(Tool tool)
    {
        zorva.Start(Main.DirectorSceneName);
        zorva.Host.RunFrame();
        var zipPath = fx.PathOf("noname.zip");
        // The nameless entry comes first, so nothing has been written when it fails, and after.txt
        // behind it must not be written either.
        new RawZip().Add(new RawZip.Entry("", Text)).File("after.txt", "never").Write(zipPath);
        var folder = fx.PathOf("out");

        var outcome = Unpack(tool, zipPath, folder);

        Assert.False(outcome.Succeeded);
        Assert.Equal(1, outcome.Failures);
        Assert.Contains("empty name", outcome.Text, StringComparison.Ordinal);
        Assert.Empty(ZipFixture.FilesUnder(folder));
    }

    [Theory]
    [MemberData(nameof(Tools))]
    public void A_backslash_name_is_written_where_it_was_checked_and_small_packed_runs_and_streamed_entries_pass(Tool tool)
    {
        zorva.Start(Main.DirectorSceneName);
        zorva.Host.RunFrame();
        var zipPath = fx.PathOf("backslash.zip");
        // Covers what must still pass under the default limits: names with backslashes, 4 << 20 =
        // 4,194,304 zero bytes in one entry, and a streamed entry, whose sizes and checksum follow
        // its data in a descriptor.
        new RawZip()
            .Folder("sub\\")
            .File("sub\\inner.txt", "inner", deflate: true)
            .Add(RawZip.Zeros("sub\\pad.bin", 4 << 20))
            .Add(new RawZip.Entry("sub\\streamed.txt", Text, Deflate: true) { Descriptor = true })
            .Write(zipPath);
        var folder = fx.PathOf("out");

        var outcome = Unpack(tool, zipPath, folder);

        Assert.True(outcome.Succeeded, outcome.Text);
        // On Linux a backslash is a legal character in a file name, so a tool that did not convert
        // it would leave one file called sub\inner.txt instead of inner.txt in the folder sub.
        Assert.Equal(["sub/inner.txt", "sub/pad.bin", "sub/streamed.txt"], ZipFixture.FilesUnder(folder));
        Assert.Equal(Text, File.ReadAllBytes(Path.Combine(folder, "sub", "streamed.txt")));
        Assert.Equal("inner", File.ReadAllText(Path.Combine(folder, "sub", "inner.txt")));
        // The padding file is checked by length alone, which shows that the whole run was
        // unpacked; the two text files are compared by content.
        Assert.Equal(4L << 20, new FileInfo(Path.Combine(folder, "sub", "pad.bin")).Length);
    }
}
