/*
 * Checks how PlatformManager handles an expansion file: SetObbName fixes the path, the query
 * methods report on the file there, and UnZipObb unpacks it over several frames. The tests start
 * the unpack from Lua with a callback that appends each state to the global table states.
 * RunUntilFinished then runs frames until the last state is an end state, after which the tests
 * look at the files and the log.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Zorva.Engine;

namespace Zorva.Tests.Platform;

[Collection(nameof(FrameworkState))]
public sealed class ExpansionFileTests : IDisposable
{
    private readonly ScriptWorld world = new(profile: DeviceProfile.Android);

    public void Dispose() => world.Dispose();

    private static PlatformManager Platform => PlatformManager.Instance;

    [Fact]
    public void Before_SetObbName_nothing_is_read()
    {
        world.Log.Clear();
        Assert.False(Platform.CheckObb("d41d8cd98f00b204e9800998ecf8427e"));
        Assert.Null(Platform.GetObbMd5());
        Assert.Null(Platform.GetObbPath());
        Assert.False(Platform.IsObbExist());
        Assert.DoesNotContain(world.Log.Console, c => c.Line.Contains("obbName", StringComparison.Ordinal));
    }

    [Fact]
    public void A_real_expansion_zip_is_checked_by_its_digest_and_unpacked_into_the_hot_update_folder()
    {
        Platform.SetObbName("main.1.obb");
        var path = Platform.GetObbPath()!;
        Assert.Equal(ConfigManager.ObbPath + "/main.1.obb", path);
        Assert.Contains(world.Log.Console, c => c.Line.EndsWith(" -- this.obbName: " + path, StringComparison.Ordinal));
        Assert.Contains("/Android/obb/", path, StringComparison.Ordinal);
        Assert.False(Platform.IsObbExist());

        // SetObbName has only settled the path, and ZipFile does not create folders, so the test
        // makes the folder itself.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The block must close before the file is hashed, because the archive's directory is
        // written on disposal. The inner writer is disposed first, which completes its entry.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // The unpacker expects each folder's entry before the files in it, as archives are packed here.
            zip.CreateEntry("conf/");
            using var writer = new StreamWriter(zip.CreateEntry("conf/level.txt").Open());
            writer.Write("level 7");
        }
        // CheckObb compares case-sensitively with the lower-case digest, so the same digest in
        // capitals is refused below.
        var md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));
        Assert.True(Platform.IsObbExist());
        Assert.Equal(md5, Platform.GetObbMd5());
        Assert.True(Platform.CheckObb(md5));
        Assert.False(Platform.CheckObb(md5.ToUpperInvariant()));

        world.Do("states = {} Zorva.PlatformManager.Instance:UnZipObb(function(state, percent) states[#states + 1] = state end)");
        RunUntilFinished();
        // The console lines are the failure message, so a failed unpack shows its reason in the
        // test result.
        Assert.True(ZVUnzipTool.zip_state_finish == world.Eval<int>("states[#states]"), string.Join("\n", world.Log.Console.Select(c => c.Line)));
        Assert.Equal("level 7", File.ReadAllText(Path.Combine(ConfigManager.WriteablePath, "conf/level.txt")));
    }

    [Fact]
    public void An_expansion_file_that_is_not_a_zip_fails_the_unpack_with_a_logged_line_and_stays()
    {
        Platform.SetObbName("main.2.obb");
        var path = Platform.GetObbPath()!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "this is not a zip archive");
        world.Log.Clear();
        world.Do("states = {} Zorva.PlatformManager.Instance:UnZipObb(function(state, percent) states[#states + 1] = state end)");
        RunUntilFinished();
        Assert.Equal(ZVUnzipTool.zip_state_error, world.Eval<int>("states[#states]"));
        Assert.NotEmpty(world.Errors);
        Assert.True(File.Exists(path));
        // The folder may not exist at all, which counts as nothing unpacked; the first test also
        // keeps the enumeration from throwing.
        Assert.False(Directory.Exists(ConfigManager.WriteablePath) && Directory.EnumerateFileSystemEntries(ConfigManager.WriteablePath).Any());
    }

    [Fact]
    public void Dispose_destroys_the_unzip_tool()
    {
        // The archive need not exist: the request alone leaves an unzip tool in the world, which
        // is what Dispose has to remove.
        world.Do("Zorva.PlatformManager.Instance:UnZipRes('missing.zip', function() end)");
        RunUntilFinished();
        var tool = world.World.FindObjectOfType<ZVUnzipTool>();
        Assert.NotNull(tool);
        Platform.Dispose();
        // One more frame runs before the check, so a destruction carried out during the frame is
        // seen too.
        world.Host.RunFrame();
        Assert.True(tool.IsDestroyed);
    }

    /// <summary>
    /// Runs at most 120 frames and returns early on the finish or error state. It returns silently
    /// at the bound as well, so callers assert the last state themselves.
    /// </summary>
    private void RunUntilFinished()
    {
        // Keeps a table the test has already filled and makes an empty one otherwise, so the
        // length operator below never meets nil.
        world.Do("states = states or {}");
        for (var i = 0; i < 120; i++)
        {
            world.Host.RunFrame();
            // With no state yet, states[0] is nil and the expression gives 0, which keeps Eval on
            // a number.
            var last = world.Eval<int>("states[#states] or 0");
            if (last is ZVUnzipTool.zip_state_finish or ZVUnzipTool.zip_state_error)
            {
                return;
            }
        }
    }
}
