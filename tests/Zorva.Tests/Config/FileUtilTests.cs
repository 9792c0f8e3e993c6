/*
 * Runs FileUtil against real files in a temporary folder and checks results, log lines and what is
 * left on disk. The Safe operations share one table of cases: a theory looks a case up by name,
 * runs it, compares the result, then the log, then the disk. Their contract is to report failure
 * by result plus a single error line and never to throw. Listing, path conversion and folder
 * checks have tests of their own, because their rules differ; listing a missing folder, for
 * instance, does throw.
 */
using System.Text;

namespace Zorva.Tests.Config;

/// <summary>
/// FileUtil is static and its errors still reach this class's LogCapture, so capturing works
/// through shared state. Being in one xUnit collection keeps these classes from running in parallel
/// and mixing their log lines.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class FileUtilTests : IDisposable
{
    /// <summary>
    /// Both fields are new for each test and each theory row, because xUnit constructs the class
    /// every time. That is why many cases can reuse names like "s.txt" or "f" without meeting each
    /// other's files.
    /// </summary>
    private readonly LogCapture log = new();
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        temp.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// One safe operation against real files: what it returns, the one error line it must log
    /// (a prefix up to the error's message; null for none) and what the disk must look like after.
    /// </summary>
    public sealed record SafeCase(
        Func<TempFolder, object?> Run,
        object? Expected,
        Func<TempFolder, string>? Error = null,
        Action<TempFolder>? After = null);

    /// <summary>
    /// The key is both the lookup name and the name shown for the test. Entries are set through the
    /// indexer, so a repeated key would silently replace the earlier case instead of failing; keep
    /// the names unique. Run prepares its own files and returns the operation's result. A case
    /// without Error also asserts that nothing was logged, which separates a harmless absence, such
    /// as reading a missing file, from a real failure, such as reading a locked one, though both
    /// return null.
    /// </summary>
    private static readonly Dictionary<string, SafeCase> Cases = new()
    {
        // Missing folders are created before writing.
        ["write text into missing folders"] = new(t => FileUtil.SafeWriteAllText(t.P("a/b/c.txt"), "hé"), true,
            After: t => Assert.Equal("hé"u8.ToArray(), File.ReadAllBytes(t.P("a/b/c.txt")))),
        ["write bytes into missing folders"] = new(t => FileUtil.SafeWriteAllBytes(t.P("x/y.bin"), [1, 2, 3]), true,
            After: t => Assert.Equal([1, 2, 3], File.ReadAllBytes(t.P("x/y.bin")))),
        ["write lines into missing folders"] = new(t => FileUtil.SafeWriteAllLines(t.P("l/1.txt"), ["a", "b"]), true,
            After: t => Assert.Equal("a\nb\n", File.ReadAllText(t.P("l/1.txt")))),
        ["append lines to an existing file"] = new(t => { t.Write("ap.txt", "0\n"); return FileUtil.SafeAppendAllLines(t.P("ap.txt"), ["1"]); }, true,
            After: t => Assert.Equal("0\n1\n", File.ReadAllText(t.P("ap.txt")))),
        ["append lines through one writer into missing folders"] = new(t => FileUtil.SafeAppendAllLines2(t.P("m/n/log.txt"), ["x", "y"]), true,
            After: t => Assert.Equal("x\ny\n", File.ReadAllText(t.P("m/n/log.txt")))),
        ["clear a full folder"] = new(t => { t.Write("c/d/e.txt", "1"); return FileUtil.SafeClearDir(t.P("c")); }, true,
            After: t => Assert.Empty(Directory.GetFileSystemEntries(t.P("c")))),
        ["clear a missing folder creates it"] = new(t => FileUtil.SafeClearDir(t.P("new/dir")), true,
            After: t => Assert.True(Directory.Exists(t.P("new/dir")))),
        ["delete a folder tree"] = new(t => { t.Write("del/a/b.txt", "1"); File.SetAttributes(t.P("del/a/b.txt"), FileAttributes.ReadOnly); return FileUtil.SafeDeleteDir(t.P("del")); }, true,
            After: t => Assert.False(Directory.Exists(t.P("del")))),
        ["delete a missing folder"] = new(t => FileUtil.SafeDeleteDir(t.P("none")), true),

        // Read-only files are deleted and replaced.
        ["delete a read-only file"] = new(t => { var f = t.Write("ro.txt", "r"); File.SetAttributes(f, FileAttributes.ReadOnly); return FileUtil.SafeDeleteFile(f); }, true,
            After: t => Assert.False(File.Exists(t.P("ro.txt")))),
        ["rename onto a read-only destination"] = new(t => { t.Write("src.txt", "new"); var d = t.Write("dst.txt", "old"); File.SetAttributes(d, FileAttributes.ReadOnly); return FileUtil.SafeRenameFile(t.P("src.txt"), d); }, true,
            After: t => { Assert.Equal("new", File.ReadAllText(t.P("dst.txt"))); Assert.False(File.Exists(t.P("src.txt"))); }),
        ["copy onto a read-only destination in place"] = new(t => { t.Write("s.txt", "new"); var d = t.Write("d.txt", "old"); File.SetAttributes(d, FileAttributes.ReadOnly); return FileUtil.SafeCopyFile(t.P("s.txt"), d); }, true,
            After: t => Assert.Equal("new", File.ReadAllText(t.P("d.txt")))),
        ["copy into a missing folder"] = new(t => { t.Write("s.txt", "v"); return FileUtil.SafeCopyFile(t.P("s.txt"), t.P("q/r/d.txt")); }, true,
            After: t => Assert.Equal("v", File.ReadAllText(t.P("q/r/d.txt")))),
        ["read a read-only file"] = new(t => { var f = t.Write("rr.txt", "\uFEFFbom"); File.SetAttributes(f, FileAttributes.ReadOnly); return FileUtil.SafeReadAllText(f); }, "bom"),

        // Empty paths are nothing.
        ["write text to an empty path"] = new(_ => FileUtil.SafeWriteAllText("", "x"), false),
        ["write bytes to an empty path"] = new(_ => FileUtil.SafeWriteAllBytes("", [1]), false),
        ["write lines to an empty path"] = new(_ => FileUtil.SafeWriteAllLines("", ["x"]), false),
        ["append lines to an empty path"] = new(_ => FileUtil.SafeAppendAllLines("", ["x"]), false),
        ["append lines through one writer to an empty path"] = new(_ => FileUtil.SafeAppendAllLines2("", ["x"]), false),
        ["read text of an empty path"] = new(_ => FileUtil.SafeReadAllText(""), null),
        ["read bytes of an empty path"] = new(_ => FileUtil.SafeReadAllBytes(""), null),
        ["read lines of an empty path"] = new(_ => FileUtil.SafeReadAllLines(""), null),
        ["clear an empty path"] = new(_ => FileUtil.SafeClearDir(""), true),
        ["delete folder of an empty path"] = new(_ => FileUtil.SafeDeleteDir(""), true),
        ["delete file of an empty path"] = new(_ => FileUtil.SafeDeleteFile(""), true),
        ["rename from an empty path"] = new(t => FileUtil.SafeRenameFile("", t.P("x")), false),
        ["copy from an empty path"] = new(t => FileUtil.SafeCopyFile("", t.P("x")), false),
        ["copy to an empty path"] = new(t => FileUtil.SafeCopyFile(t.Write("s.txt", "v"), ""), false),

        // A missing source is nothing.
        ["read text of a missing file"] = new(t => FileUtil.SafeReadAllText(t.P("missing.txt")), null),
        ["read bytes of a missing file"] = new(t => FileUtil.SafeReadAllBytes(t.P("missing.bin")), null),
        ["copy a missing source"] = new(t => FileUtil.SafeCopyFile(t.P("missing"), t.P("out/d.txt")), false,
            After: t => Assert.False(Directory.Exists(t.P("out")))),
        ["rename a missing source"] = new(t => { t.Write("keep.txt", "k"); return FileUtil.SafeRenameFile(t.P("missing"), t.P("keep.txt")); }, true,
            After: t => Assert.Equal("k", File.ReadAllText(t.P("keep.txt")))),
        ["delete a missing file"] = new(t => FileUtil.SafeDeleteFile(t.P("missing")), true),

        // Real failures: each logs its one line and reports by result.
        ["write text below a file"] = new(t => { t.Write("f", "x"); return FileUtil.SafeWriteAllText(t.P("f/a.txt"), "x"); }, false,
            t => $"SafeWriteAllText failed! path = {t.P("f/a.txt")} with err = "),
        ["write bytes onto a folder"] = new(t => { Directory.CreateDirectory(t.P("dir")); return FileUtil.SafeWriteAllBytes(t.P("dir"), [1]); }, false,
            t => $"SafeWriteAllBytes failed! path = {t.P("dir")} with err = "),
        ["write lines below a file"] = new(t => { t.Write("f", "x"); return FileUtil.SafeWriteAllLines(t.P("f/g/a.txt"), ["x"]); }, false,
            t => $"SafeWriteAllLines failed! path = {t.P("f/g/a.txt")} with err = "),
        ["append lines to a locked file"] = new(t => Locked(t, "lk.txt", p => FileUtil.SafeAppendAllLines(p, ["x"])), false,
            t => $"SafeAppendAllLines failed! path = {t.P("lk.txt")} with err = "),
        ["append lines through one writer to a locked file"] = new(t => Locked(t, "lk.txt", p => FileUtil.SafeAppendAllLines2(p, ["x"])), false,
            t => $"SafeAppendAllLines2 failed! path = {t.P("lk.txt")} with err = "),
        ["read text of a locked file"] = new(t => Locked(t, "lk.txt", FileUtil.SafeReadAllText), null,
            t => $"SafeReadAllText failed! path = {t.P("lk.txt")} with err = "),
        ["read bytes of a locked file"] = new(t => Locked(t, "lk.txt", FileUtil.SafeReadAllBytes), null,
            t => $"SafeReadAllBytes failed! path = {t.P("lk.txt")} with err = "),
        ["read lines of a locked file"] = new(t => Locked(t, "lk.txt", FileUtil.SafeReadAllLines), null,
            t => $"SafeReadAllLines failed! path = {t.P("lk.txt")} with err = "),
        ["clear a path that is a file"] = new(t => FileUtil.SafeClearDir(t.Write("isfile", "x")), false,
            t => $"SafeClearDir failed! path = {t.P("isfile")} with err = "),
        ["delete a folder the system protects"] = new(_ => FileUtil.SafeDeleteDir("/proc/self/fdinfo"), false,
            _ => "SafeDeleteDir failed! path = /proc/self/fdinfo with err: "),
        ["delete a file the system protects"] = new(_ => FileUtil.SafeDeleteFile("/proc/self/comm"), false,
            _ => "SafeDeleteFile failed! path = /proc/self/comm with err: "),
        ["rename below a file"] = new(t => { t.Write("f", "x"); return FileUtil.SafeRenameFile(t.Write("s.txt", "v"), t.P("f/d.txt")); }, false,
            t => $"SafeRenameFile failed! path = {t.P("s.txt")} with err: ",
            t => Assert.True(File.Exists(t.P("s.txt")))),
        ["copy below a file"] = new(t => { t.Write("f", "x"); return FileUtil.SafeCopyFile(t.Write("s.txt", "v"), t.P("f/d.txt")); }, false,
            t => $"SafeCopyFile failed! formFile = {t.P("s.txt")}, toFile = {t.P("f/d.txt")}, with err = "),
    };

    /// <summary>
    /// Only names are passed as theory data. Strings can be serialised by xUnit, so each case is
    /// listed and run as a test of its own, which the delegates in SafeCase would prevent.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Safe_operations_never_throw_and_log_one_exact_line_per_failure(string name)
    {
        // The order matters from here on: Run changes the disk and the log, and the Error and
        // After functions then work with the same temp folder to rebuild the paths and inspect the
        // outcome.
        var c = Cases[name];
        var result = c.Run(temp);
        // Results are compared as objects, so true, false, null and text go through one assertion.
        Assert.Equal(c.Expected, result);
        var errors = log.Errors;
        // No expected error means that silence is required, not that the log goes unchecked. An
        // operation that succeeded but logged something would fail here.
        if (c.Error is null)
        {
            Assert.Empty(errors);
        }
        else
        {
            var line = Assert.Single(errors);
            // Ends right before the exception's message, whose wording belongs to the runtime and
            // can vary. The length check below then proves that some message was appended.
            var prefix = c.Error(temp);
            Assert.StartsWith(prefix, line, StringComparison.Ordinal);
            Assert.True(line.Length > prefix.Length, "the line ends with the error's message");
            // The same line went to the file sink too.
            Assert.EndsWith(line, Assert.Single(log.Lines), StringComparison.Ordinal);
        }
        // Last on purpose, so a wrong result or log line is reported before its effects on disk.
        // Cases without After promise nothing about the disk.
        c.After?.Invoke(temp);
    }

    [Fact]
    public void Text_is_written_without_a_byte_order_mark()
    {
        Assert.True(FileUtil.SafeWriteAllText(temp.P("t.txt"), "é"));
        // "é" is the two bytes C3 A9 in UTF-8. GetBytes adds no mark, so a writer that emitted one
        // would give five bytes and fail.
        Assert.Equal(Encoding.UTF8.GetBytes("é"), File.ReadAllBytes(temp.P("t.txt")));
    }

    [Fact]
    public void Deleting_a_folder_removes_links_but_never_what_they_point_at()
    {
        // Lies beside victim and not in it, so it can be reached from there through the links
        // only.
        var outside = temp.Write("outside/keep.txt", "k");
        temp.Write("victim/own.txt", "o");
        Directory.CreateSymbolicLink(temp.P("victim/linkdir"), temp.P("outside"));
        File.CreateSymbolicLink(temp.P("victim/linkfile"), outside);
        // Deleting a tree has to cope with read-only files, as the table above shows. If that
        // handling followed a link, it would change this attribute even without deleting the file,
        // and the last assertion would catch it.
        File.SetAttributes(outside, FileAttributes.ReadOnly);

        // Removing the links themselves is required: the folder could not go while it still held
        // them.
        Assert.True(FileUtil.SafeDeleteDir(temp.P("victim")));

        Assert.False(Directory.Exists(temp.P("victim")));
        Assert.Equal("k", File.ReadAllText(outside));
        Assert.True(File.GetAttributes(outside).HasFlag(FileAttributes.ReadOnly));
    }

    /// <summary>
    /// Both sides are lower-cased, so ".PNG" in the filter finds b.png and ".png" finds A.PNG.
    /// Exclude inverts the match, leaving c.txt and the file without an extension. With null there
    /// is no filter and all four files come back.
    /// </summary>
    [Theory]
    [InlineData(new[] { ".png" }, false, new[] { "A.PNG", "sub/b.png" })]
    [InlineData(new[] { ".PNG", ".txt" }, false, new[] { "A.PNG", "c.txt", "sub/b.png" })]
    [InlineData(new[] { ".png" }, true, new[] { "c.txt", "sub/deep/d" })]
    [InlineData(null, false, new[] { "A.PNG", "c.txt", "sub/b.png", "sub/deep/d" })]
    public void Listing_by_extension_compares_lower_cased_at_all_levels(string[]? extensions, bool exclude, string[] expected)
    {
        foreach (var f in new[] { "A.PNG", "c.txt", "sub/b.png", "sub/deep/d" })
        {
            temp.Write(f, "x");
        }
        // The order in which the file system lists files is not fixed, so the result is made
        // relative and sorted first. Ordinal order puts A.PNG ahead of c.txt.
        var found = FileUtil.GetSpecifyFilesInFolder(temp.Root, extensions, exclude)!
            .Select(f => Path.GetRelativePath(temp.Root, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(expected, found);
    }

    [Fact]
    public void Listings_of_an_empty_path_are_nothing_and_patterns_search_all_levels()
    {
        // An empty path gives null and not an empty list, so callers have to check before they
        // enumerate. The cast-free second overload follows the same rule.
        Assert.Null(FileUtil.GetSpecifyFilesInFolder("", [".png"], false));
        Assert.Null(FileUtil.GetSpecifyFilesInFolder("", "*.txt"));
        temp.Write("a.txt", "1");
        temp.Write("s/b.txt", "1");
        temp.Write("s/c.lua", "1");
        // "*.txt" matches a.txt and s/b.txt, which proves the search goes below the top level.
        // Without a pattern s/c.lua is added, making 3, and s is the single folder.
        Assert.Equal(2, FileUtil.GetSpecifyFilesInFolder(temp.Root, "*.txt")!.Count);
        Assert.Equal(3, FileUtil.GetAllFilesInFolder(temp.Root).Count);
        Assert.Single(FileUtil.GetAllDirsInFolder(temp.Root));
        // Unlike the Safe operations, a listing passes the exception on, so its caller has to
        // handle a folder that does not exist.
        Assert.Throws<DirectoryNotFoundException>(() => FileUtil.GetAllFilesInFolder(temp.P("none")));
    }

    /// <summary>
    /// The expected system form is fixed text with backslashes and does not depend on the separator
    /// of the platform running the test. Mixed input such as a\b/c comes out uniform in both
    /// directions.
    /// </summary>
    [Theory]
    [InlineData("a\\b/c", "a/b/c", "a\\b\\c")]
    [InlineData("", "", "")]
    public void Separators_are_swapped_both_ways(string path, string slash, string sys)
    {
        Assert.Equal(slash, FileUtil.FormatToSlashPath(path));
        Assert.Equal(sys, FileUtil.FormatToSysFilePath(path));
    }

    /// <summary>
    /// The last folder of the data path stays in the result: "/g/Assets" is removed up to "/g/",
    /// which leaves "Assets/Lua/main.lua". Backslashes are turned into slashes before comparing,
    /// and a path outside the data folder gives null.
    /// </summary>
    [Theory]
    [InlineData("/g/Assets/Lua/main.lua", "/g/Assets", "Assets/Lua/main.lua")]
    [InlineData("\\g\\Assets\\ZVAssets\\a.png", "/g/Assets", "Assets/ZVAssets/a.png")]
    [InlineData("/other/Lua/main.lua", "/g/Assets", null)]
    public void Full_paths_below_the_data_folder_become_asset_paths(string full, string data, string? expected) =>
        Assert.Equal(expected, FileUtil.FullPathToAssetPath(full, data));

    /// <summary>
    /// Only the text from the last dot counts, so b.tar.GZ gives ".gz". No dot or no path gives an
    /// empty string, never null.
    /// </summary>
    [Theory]
    [InlineData("a/B.PNG", ".png")]
    [InlineData("a/b.tar.GZ", ".gz")]
    [InlineData("a/b", "")]
    [InlineData("", "")]
    public void Extensions_keep_their_dot_and_are_lower_cased(string path, string expected) =>
        Assert.Equal(expected, FileUtil.GetFileExtension(path));

    [Fact]
    public void Folder_checks_create_what_is_missing_and_ignore_empty_paths()
    {
        // Takes a file path and creates just its parent folder; the assertion that the file is
        // absent guards against creating file.txt as a file. The next call takes a folder path and
        // creates all of it.
        FileUtil.CheckFileAndCreateDirWhenNeeded(temp.P("k/l/file.txt"));
        FileUtil.CheckDirAndCreateWhenNeeded(temp.P("m/n"));
        // Passing means no exception here and, by the last assertion, no logged error either.
        FileUtil.CheckFileAndCreateDirWhenNeeded("");
        FileUtil.CheckDirAndCreateWhenNeeded("");
        Assert.True(Directory.Exists(temp.P("k/l")));
        Assert.False(File.Exists(temp.P("k/l/file.txt")));
        Assert.True(Directory.Exists(temp.P("m/n")));
        Assert.Empty(log.Errors);
    }

    /// <summary>Runs the operation while another handle holds the file exclusively.</summary>
    private static T Locked<T>(TempFolder t, string name, Func<string, T> operation)
    {
        // The file has to exist first, because FileMode.Open below does not create one.
        var path = t.Write(name, "x");
        // FileShare.None makes a second open fail even within this process, which gives a real I/O
        // error without depending on the permissions of the user running the tests.
        using var hold = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // The result is computed before the using declaration closes the handle, so the lock lasts
        // for the whole operation.
        return operation(path);
    }
}
