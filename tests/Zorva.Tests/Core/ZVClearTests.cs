/*
 * Checks ZVClear, which compares the version record with the running version and empties the
 * folder "0" when they differ or the record is missing. Each test lays out files below the
 * temporary root, starts the world, calls Clear and then compares the files, the result code and
 * the lines of the report. The world must be started before Clear is called. On success the record
 * holds the current version; when the folder cannot be deleted the code is 1001 and no record is
 * written.
 */
namespace Zorva.Tests.Core;

[Collection(nameof(FrameworkState))]
public sealed class ZVClearTests : IDisposable
{
    private const string Version = "2.4.1";

    /// <summary>
    /// With installed set to false the world writes no version record, so each test decides whether
    /// there is one and what it says.
    /// </summary>
    private readonly ZorvaWorld zorva = new(version: Version, installed: false);

    public void Dispose() => zorva.Dispose();

    private string HotUpdate => Path.Combine(zorva.FilesFolder, "0");

    private string Record => Path.Combine(zorva.FilesFolder, ".verison");

    /// <summary>
    /// Splits on the line feed and trims a carriage return, so the comparison holds with either
    /// kind of line ending.
    /// </summary>
    private string[] ReportLines => ZVClear.Message.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void First_start_without_a_record_clears_the_folder_recreates_it_empty_and_writes_the_record(bool folderExists)
    {
        if (folderExists)
        {
            zorva.Temp.Write("game/files/0/old/lua_main.txt.zv", "stale");
        }
        // Lies beside the folder "0", not in it, and so must survive the clearing.
        zorva.Temp.Write("game/files/Lua/keep.lua", "return 1");
        zorva.Start(Main.LaunchSceneName);

        Assert.Equal(0, ZVClear.Clear());

        Assert.Equal(0, ZVClear.Code);
        Assert.True(Directory.Exists(HotUpdate));
        Assert.Empty(Directory.EnumerateFileSystemEntries(HotUpdate));
        Assert.True(File.Exists(Path.Combine(zorva.FilesFolder, "Lua/keep.lua")), "the override scripts stay");
        Assert.Equal(Version, File.ReadAllText(Record));
        // ReadAllText would hide a byte order mark, so the length in bytes is checked too: five
        // characters must give exactly five bytes.
        Assert.Equal(Version.Length, new FileInfo(Record).Length);
        var expected = new List<string>
        {
            "Clear Start==",
            "=>Current Platform: " + zorva.World.App.PlatformName,
            "=>Record Version:Null, Need Clear Folder",
            "Try SystemDeleteFolder Times:10",
        };
        // A folder that does not exist adds a line to the report but still counts as deleted, so
        // one attempt is enough and the result stays 0.
        if (!folderExists)
        {
            expected.Add("SystemDeleteFolder Directory Not Exists！: " + ConfigManager.WriteablePath);
        }
        expected.Add("WriteVersion:" + Version);
        expected.Add("Clear Result:0");
        Assert.Equal(expected, ReportLines);
        // The report is logged as one line.
        Assert.Single(zorva.Log.Console, c => c.Line.EndsWith(ZVClear.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void Same_version_deletes_nothing_and_rewrites_the_record()
    {
        var kept = zorva.Temp.Write("game/files/0/lua_main.txt.zv", "downloaded");
        File.WriteAllText(Record, Version);
        // Moving the time back five seconds makes a rewrite visible even though the content stays
        // the same and the test takes only moments.
        var before = File.GetLastWriteTimeUtc(Record).AddSeconds(-5);
        File.SetLastWriteTimeUtc(Record, before);
        zorva.Start(Main.LaunchSceneName);

        Assert.Equal(0, ZVClear.Clear());

        Assert.Equal("downloaded", File.ReadAllText(kept));
        Assert.Equal(Version, File.ReadAllText(Record));
        Assert.NotEqual(before, File.GetLastWriteTimeUtc(Record));
        Assert.Equal(
            ["Clear Start==", "=>Current Platform: " + zorva.World.App.PlatformName, "=>Record Version: " + Version,
             "=>Current Version: " + Version, "=>Current Version == Record Version", "WriteVersion:" + Version, "Clear Result:0"],
            ReportLines);
    }

    /// <summary>
    /// The comparison is exact: a trailing space, a line feed or a suffix after "2.4.1" already
    /// counts as another version.
    /// </summary>
    [Theory]
    [InlineData("2.4.0")]
    [InlineData("2.4.1 ")]
    [InlineData("2.4.1\n")]
    [InlineData("2.4.1-A")]
    public void A_different_record_clears_the_folder(string record)
    {
        zorva.Temp.Write("game/files/0/lua_main.txt.zv", "downloaded");
        File.WriteAllText(Record, record);
        zorva.Start(Main.LaunchSceneName);

        Assert.Equal(0, ZVClear.Clear());

        Assert.Empty(Directory.EnumerateFileSystemEntries(HotUpdate));
        Assert.Contains("=>Current Version != Record Version, Need Clear Folder", ReportLines);
        Assert.Equal(Version, File.ReadAllText(Record));
    }

    [Fact]
    public void A_read_only_folder_that_defeats_the_recursive_delete_is_removed_by_the_file_by_file_pass()
    {
        // Must come before Run, because afterwards the ordinary user could not create anything in
        // this folder when the tests run as root.
        Unprivileged.OpenTo(zorva.FilesFolder, zorva.Temp.Root);
        var locked = Path.Combine(HotUpdate, "videos");
        var file = Path.Combine(locked, "intro.bin");
        zorva.Start(Main.LaunchSceneName);
        // A value that no assertion accepts, so a Clear that was never reached cannot pass for a
        // success.
        var result = -2;
        Unprivileged.Run(() =>
        {
            // Created inside Run so that the files belong to the same user that later has to
            // change their attributes and delete them.
            Directory.CreateDirectory(locked);
            File.WriteAllText(file, "locked");
            File.SetAttributes(file, FileAttributes.ReadOnly);
            // A directory without write permission refuses the removal of its entries, which makes
            // the plain recursive delete fail.
            File.SetAttributes(locked, FileAttributes.Directory | FileAttributes.ReadOnly);
            result = ZVClear.Clear();
        });

        Assert.Equal(0, result);
        Assert.False(File.Exists(file));
        Assert.True(Directory.Exists(HotUpdate));
        Assert.Empty(Directory.EnumerateFileSystemEntries(HotUpdate));
        var lines = ReportLines;
        // All ten recursive attempts fail, counting down from 10 to 1; then the file-by-file pass
        // succeeds on its first attempt, so its counter is seen only at 10.
        Assert.Equal(10, lines.Count(l => l.StartsWith("SystemDeleteFolder Get Exception:", StringComparison.Ordinal)));
        Assert.Equal(
            Enumerable.Range(1, 10).Reverse().Select(n => "Try SystemDeleteFolder Times:" + n).Append("Try CustomDeleteFolder Times:10"),
            lines.Where(l => l.StartsWith("Try ", StringComparison.Ordinal)));
        Assert.Equal(Version, File.ReadAllText(Record));
        Assert.Equal("Clear Result:0", lines[^1]);
    }

    [Fact]
    public void A_folder_that_cannot_be_deleted_fails_with_1001_after_twenty_attempts_and_writes_no_record()
    {
        // A writeable root that may not be written: nothing below it can be removed.
        Unprivileged.OpenTo(zorva.FilesFolder, zorva.Temp.Root);
        zorva.Start(Main.LaunchSceneName);
        var result = -2;
        Unprivileged.Run(() => zorva.Temp.Write("game/files/0/lua_main.txt.zv", "downloaded"));
        // Removing an entry needs write permission on its parent, so the folder "0" itself can no
        // longer be taken out of this one.
        File.SetAttributes(zorva.FilesFolder, FileAttributes.Directory | FileAttributes.ReadOnly);
        try
        {
            Unprivileged.Run(() => result = ZVClear.Clear());
        }
        finally
        {
            // Write permission is given back even if Clear throws, so that the temporary folder
            // can be deleted afterwards.
            File.SetAttributes(zorva.FilesFolder, FileAttributes.Directory);
        }

        Assert.Equal(ZVClear.ClearFolder_Error, result);
        Assert.Equal(1001, ZVClear.Code);
        Assert.False(File.Exists(Record));
        var lines = ReportLines;
        // Ten recursive attempts plus ten file-by-file attempts make twenty, the last of them
        // numbered 1.
        Assert.Equal(20, lines.Count(l => l.StartsWith("Try ", StringComparison.Ordinal)));
        Assert.Equal("Try CustomDeleteFolder Times:1", lines.Last(l => l.StartsWith("Try ", StringComparison.Ordinal)));
        Assert.Equal("Clear Result:1001", lines[^1]);
    }

    [Fact]
    public void Android_reports_the_expansion_folder_without_changing_the_result()
    {
        var android = new ZorvaWorld(Engine.DeviceProfile.Android, version: Version, installed: false);
        try
        {
            android.Start(Main.LaunchSceneName);
            // The writeable root is read from ConfigManager, so the record can be placed only
            // after the start. It matches the version, which keeps the clearing of the folder out
            // of this test.
            Directory.CreateDirectory(ConfigManager.WriteablePathRoot);
            File.WriteAllText(Path.Combine(ConfigManager.WriteablePathRoot, ".verison"), Version);

            Assert.Equal(0, ZVClear.Clear());

            Assert.Contains(ReportLines, l => l.StartsWith("CheckObbPath:" + ConfigManager.ObbPath, StringComparison.Ordinal) &&
                                              l.EndsWith(" Obb Directory Not Exists！", StringComparison.Ordinal));
        }
        finally
        {
            android.Dispose();
        }
    }

    /// <summary>
    /// Clear is not called here: the start and one frame must reach it, and a single opening line
    /// in the console shows that it ran only once.
    /// </summary>
    [Fact]
    public void The_start_up_runs_the_check_once()
    {
        zorva.Start(Main.LaunchSceneName);
        zorva.Host.RunFrame();
        Assert.Equal(0, ZVClear.Code);
        Assert.Equal(Version, File.ReadAllText(Record));
        Assert.Single(zorva.Log.Console, c => c.Line.Contains("Clear Start==", StringComparison.Ordinal));
    }
}
