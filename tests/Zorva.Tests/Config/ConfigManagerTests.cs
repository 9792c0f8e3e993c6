/*
 * Checks the folders, search path lists and path helpers of ConfigManager under a desktop and an
 * Android device profile. ConfigManager is static state set up by a running ZorvaWorld, so tests
 * that read its folders start a world first and then compare against that world's own folders.
 * Switches such as the profile or the use of bundles must be set before the start or before the
 * lists are built. The conversion helpers are plain text functions and are tested without a start.
 */
using Zorva.Engine;
using static Zorva.ConfigManager;

namespace Zorva.Tests.Config;

[Collection(nameof(FrameworkState))]
public sealed class ConfigManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because UseProfile replaces it; Dispose releases whichever world is current.
    /// </summary>
    private ZorvaWorld zorva = new();

    public void Dispose() => zorva.Dispose();

    /// <summary>
    /// Disposes the default world before building the next, so that two never exist at once. Call
    /// it before Start, since the replacement has not been started.
    /// </summary>
    private void UseProfile(DeviceProfile profile)
    {
        zorva.Dispose();
        zorva = new ZorvaWorld(profile);
    }

    /// <summary>
    /// Evaluated on each use, so it follows the world that UseProfile put in place.
    /// </summary>
    private string Data => zorva.DataFolder.Replace('\\', '/');

    [Fact]
    public void The_desktop_counts_as_the_editor_and_never_complains_about_the_writeable_path()
    {
        zorva.Start(Main.DirectorSceneName);
        // The "/../" stays in the text, because ConfigManager joins strings without resolving
        // them; the GetFullPath comparison further down shows that both spellings mean the same
        // folder.
        var root = Data + "/../files";
        // Reading repeatedly shows that the value is stable and, with the last assertion, that no
        // read logs a warning.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(root, WriteablePathRoot);
        }
        Assert.Equal(root + "/0", WriteablePath);
        Assert.Equal(root + "/Lua", WriteableLuaPth);
        Assert.Equal(root + "/0/android.awb", WriteablePathAWB);
        Assert.Equal(Data, BuildInPath);
        Assert.Equal(Data + "/StreamingAssets", zvStreamingAssetsPath);
        Assert.Equal(Data + "/StreamingAssets/android", BuildABPath);
        Assert.Equal(Data + "/StreamingAssets/android.awb", BuildInAWB);
        Assert.Equal("file://" + Data + "/StreamingAssets", AssetsUrlPath);
        Assert.Equal("android", PlatformPath);
        Assert.Equal("android.awb", PlatformAWB);
        Assert.Equal(Path.GetFullPath(zorva.FilesFolder), Path.GetFullPath(WriteablePathRoot));
        Assert.DoesNotContain(zorva.Log.Console, c => c.Line.Contains("Check The WriteablePath", StringComparison.Ordinal));
    }

    [Fact]
    public void The_android_profile_gives_the_device_values()
    {
        UseProfile(DeviceProfile.Android);
        zorva.Start(Main.DirectorSceneName);
        var root = zorva.World.App.PersistentDataFolder.Replace('\\', '/');
        Assert.EndsWith("/Android/data/" + DeviceProfile.DefaultPackageName + "/files", root, StringComparison.Ordinal);
        Assert.Equal(root, WriteablePathRoot);
        Assert.Equal(root + "/0", WriteablePath);
        Assert.Equal(ToObbPath(root), ObbPath);
        Assert.Contains("/Android/obb/" + DeviceProfile.DefaultPackageName + "/", ObbPath, StringComparison.Ordinal);
        // The file paths have no slash after "!", whereas the URL form below reads "!/assets". The
        // two must not be unified.
        Assert.Equal(Data + "!assets", zvStreamingAssetsPath);
        Assert.Equal(Data + "!assets/android", BuildABPath);
        Assert.Equal(Data + "!assets/android.awb", BuildInAWB);
        Assert.Equal("jar:file://" + Data + "!/assets", AssetsUrlPath);
        Assert.DoesNotContain(zorva.Log.Console, c => c.Line.Contains("Check The WriteablePath", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the first row /data/ turns into /obb/ and the closing "files" is cut, leaving the slash.
    /// The second has no data folder and only loses "files"; the third has neither and comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("/storage/emulated/0/Android/data/com.x/files", "/storage/emulated/0/Android/obb/com.x/")]
    [InlineData("/home/dev/game/Assets/../files", "/home/dev/game/Assets/../")]
    [InlineData("/plain/root", "/plain/root")]
    public void The_expansion_folder_replaces_data_with_obb_and_drops_files(string root, string expected) =>
        Assert.Equal(expected, ToObbPath(root));

    /// <summary>
    /// An empty folder gives a bare "?.lua" with no leading slash, a trailing slash is not doubled,
    /// and backslashes become slashes.
    /// </summary>
    [Theory]
    [InlineData("", "?.lua")]
    [InlineData("/a/b/", "/a/b/?.lua")]
    [InlineData("C:\\game\\Lua", "C:/game/Lua/?.lua")]
    public void Folders_become_package_path_patterns(string path, string expected) =>
        Assert.Equal(expected, ToPackagePath(path));

    [Fact]
    public void With_bundles_each_list_has_four_entries_hot_update_first()
    {
        zorva.Start(Main.DirectorSceneName);
        // Drops the start-up lines. The lists are built after this point, so the console check
        // below sees just what building them logs.
        zorva.Log.Clear();
        var config = ConfigManager.Instance;
        var w = WriteablePath;
        var b = BuildABPath;

        // Order is priority: the writeable folder comes ahead of the built-in one, so a downloaded
        // file wins. The AWB entries hold a name pattern without a folder.
        Assert.Equal(
            [(FSPType.WriteAB, w + "/lua_?.txt.zv"), (FSPType.WriteAWB, "lua_?.txt.zv"), (FSPType.BuildInAB, b + "/lua_?.txt.zv"), (FSPType.BuildInAWB, "lua_?.txt.zv")],
            config.LuaSearchPaths.Select(p => (p.type, p.filePath)));
        Assert.Equal(
            [(FSPType.WriteAB, w + "/?"), (FSPType.WriteAWB, "?"), (FSPType.BuildInAB, b + "/?"), (FSPType.BuildInAWB, "?")],
            config.ResSearchPaths.Select(p => (p.type, p.filePath)));
        Assert.Equal(
            [(FSPType.WriteAB, w + "/protobuf_?.bytes.zv"), (FSPType.WriteAWB, "protobuf_?.bytes.zv"), (FSPType.BuildInAB, b + "/protobuf_?.bytes.zv"), (FSPType.BuildInAWB, "protobuf_?.bytes.zv")],
            config.PbSearchPaths.Select(p => (p.type, p.filePath)));
        // Two lines per list, not four: the AWB entries are added without logging.
        Assert.Equal(
            [
                "是否使用AssetBundle True",
                "AddLuaSearchPath: " + w + "/lua_?.txt.zv", "AddLuaSearchPath: " + b + "/lua_?.txt.zv",
                "AddResSearchPath: " + w + "/?", "AddResSearchPath: " + b + "/?",
                "AddPbSearchPath: " + w + "/protobuf_?.bytes.zv", "AddPbSearchPath: " + b + "/protobuf_?.bytes.zv",
            ],
            zorva.Log.Console.Select(c => LogCapture.StripTime(c.Line)));
        // The numeric values are pinned, so reordering or renumbering the enum fails here.
        Assert.Equal((int)FSPType.WriteAB, 4);
        Assert.Equal((int)FSPType.BuildInAWB, 1);
    }

    [Fact]
    public void Without_bundles_each_list_has_one_loose_entry_and_later_switching_changes_nothing()
    {
        // Has to precede the first use of Instance; the assignment of true further down shows that
        // lists already built are not rebuilt.
        IsUseAssetBundle = false;
        zorva.Start(Main.DirectorSceneName);
        var config = ConfigManager.Instance;

        Assert.Equal((FSPType.BuildIn, Data + "/Lua/?.lua"), Single(config.LuaSearchPaths));
        Assert.Equal((FSPType.BuildIn, Data + "/ZVAssets"), Single(config.ResSearchPaths));
        Assert.Equal((FSPType.BuildIn, Data + "/Protobuf/?.pb"), Single(config.PbSearchPaths));
        Assert.Contains(zorva.Log.Console, c => c.Line.EndsWith(" -- 是否使用AssetBundle False", StringComparison.Ordinal));

        IsUseAssetBundle = true;
        Assert.Single(config.LuaSearchPaths);

        // The reference is kept, so the same object can be seen to have emptied its lists.
        config.Dispose();
        Assert.Empty(config.LuaSearchPaths);
        Assert.Empty(config.ResSearchPaths);
        Assert.Empty(config.PbSearchPaths);

        // Fails unless the list has exactly one entry, then returns it as a tuple that compares by
        // value.
        static (FSPType, string) Single(List<FSP> list)
        {
            var p = Assert.Single(list);
            return (p.type, p.filePath);
        }
    }

    [Fact]
    public void Only_absolute_search_paths_are_accepted_and_the_server_mode_stays_fixed()
    {
        var error = Assert.Throws<ArgumentException>(() => AddSearchPath("Lua/extra"));
        Assert.Equal("Lua/extra is not a full path", error.Message);
        // Passes by not throwing; the rejected path above differs in lacking a leading slash.
        AddSearchPath("/abs/Lua");
        // The setter accepts the value but the getter goes on returning 0.
        ServerMode = 3;
        Assert.Equal(0, ServerMode);
    }
}
