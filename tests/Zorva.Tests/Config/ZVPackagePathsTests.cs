/*
 * Tests how ZVPackagePaths turns paths of the form "data folder!assets/..." into plain files below
 * StreamingAssets. The theory feeds strings to Inside, which returns null when a path is not
 * within the package. The second test starts a simulated Android world and sends the paths of
 * ConfigManager through ToReadablePath and ToReadableUrl.
 */
using Zorva.Engine;

namespace Zorva.Tests.Config;

/// <summary>The simulated device reads its packaged data through the package forms of the paths.</summary>
[Collection(nameof(FrameworkState))]
public sealed class ZVPackagePathsTests : IDisposable
{
    private const string Data = "/games/lanterns/Assets";

    /// <summary>
    /// Only the second test starts a world, so this stays null in the theory and Dispose has to
    /// allow for that.
    /// </summary>
    private ZorvaWorld? zorva;

    public void Dispose() => zorva?.Dispose();

    [Theory]
    [InlineData("android", Data + "!assets/android/lua_main.txt.zv", Data + "/StreamingAssets/android/lua_main.txt.zv")]
    [InlineData("android", Data + "!assets/android", Data + "/StreamingAssets/android")]
    [InlineData("android", Data + "!assets", Data + "/StreamingAssets")]
    [InlineData("android", Data + "!assets/android/../android.awb", Data + "/StreamingAssets/android.awb")]
    // Out of the package's assets, another package, another form: not a package file.
    [InlineData("android", Data + "!assets/../../secret.txt", null)]
    [InlineData("android", Data + "!assetsX/a", null)]
    [InlineData("android", "/games/other/Assets!assets/a", null)]
    [InlineData("android", Data + "/StreamingAssets/android/a", null)]
    [InlineData("android", "", null)]
    // The desktop has no package: its paths are files already.
    [InlineData("desktop", Data + "!assets/android/a", null)]
    public void A_package_path_names_the_file_below_the_built_in_folder(string profile, string path, string? file)
    {
        var app = new AppInfo(DeviceProfile.FromName(profile)!, Data);

        // The last argument is the package prefix. It must end at a separator or at the end of the
        // path, so "!assetsX/a" fails although it begins with the same text.
        Assert.Equal(file, ZVPackagePaths.Inside(app, path, Data + ZVPackagePaths.LoaderMarker));
    }

    [Fact]
    public void The_fixed_device_paths_lead_to_the_built_in_files_on_the_simulated_device()
    {
        zorva = new ZorvaWorld(DeviceProfile.Android);
        zorva.Start(Main.DirectorSceneName);
        // Path.Combine uses the separator of the host system, while the expected paths use forward
        // slashes.
        var builtIn = Path.Combine(zorva.DataFolder, "StreamingAssets").Replace('\\', '/');

        Assert.EndsWith("!assets/android", ConfigManager.BuildABPath, StringComparison.Ordinal);
        Assert.Equal(builtIn + "/android/lua_main.txt.zv", ZVPackagePaths.ToReadablePath(ConfigManager.BuildABPath + "/lua_main.txt.zv"));
        Assert.Equal(builtIn + "/android.awb", ZVPackagePaths.ToReadablePath(ConfigManager.BuildInAWB));
        Assert.Equal("file://" + builtIn + "/notice.txt", ZVPackagePaths.ToReadableUrl(ConfigManager.AssetsUrlPath + "/notice.txt"));
        // A URL outside the package comes back unchanged.
        Assert.Equal("file:///elsewhere/a.txt", ZVPackagePaths.ToReadableUrl("file:///elsewhere/a.txt"));
    }
}
