/*
 * Checks how ZVFileUtil picks between two copies of a file: the hot-update folder game/files/0
 * first, then the built-in StreamingAssets data reached through the platform plugin. The
 * constructor starts a world, wraps the current plugin in CountingPlugin and writes small sample
 * files whose text tells which folder answered. Tests then read by relative name and compare the
 * result, the plugin's call count and the error lines on the console. A count of 0 proves that a
 * name was settled, by a read or a refusal, without falling back to the built-in data.
 */
namespace Zorva.Tests.Config;

[Collection(nameof(FrameworkState))]
public sealed class ZVFileUtilTests : IDisposable
{
    // A 1 × 1 PNG.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    private readonly ZorvaWorld zorva = new();
    /// <summary>
    /// Kept as the concrete type so tests can read Calls. xUnit builds a new instance of this class
    /// for each test case, so the count starts at 0 every time.
    /// </summary>
    private readonly CountingPlugin plugin;

    public ZVFileUtilTests()
    {
        // Start comes before the wrapping below, because the wrapper forwards to whatever plugin
        // is current at that moment. The plugin slot is static, so the tests share it through the
        // process and must not run in parallel.
        zorva.Start(Main.DirectorSceneName);
        plugin = new CountingPlugin(ZVPlatformPlugins.Current);
        ZVPlatformPlugins.Current = plugin;
        // The same name exists in both folders with different text, so "hot" or "built-in" shows
        // which copy was read. The name b.txt exists only in StreamingAssets and forces the
        // fallback.
        zorva.Temp.Write("game/files/0/conf/a.txt", "hot");
        zorva.Temp.Write("game/Assets/StreamingAssets/conf/a.txt", "built-in");
        zorva.Temp.Write("game/Assets/StreamingAssets/conf/b.txt", "only built-in");
        File.WriteAllBytes(zorva.Temp.P("game/Assets/StreamingAssets/icon.png"), Png);
        // Lies in the hot-update folder, so the bytes are found there and it is the decoding that
        // fails, unlike missing.png, which is in neither folder.
        zorva.Temp.Write("game/files/0/bad.png", "not an image");
    }

    public void Dispose() => zorva.Dispose();

    [Fact]
    public void A_file_in_the_hot_update_folder_wins_and_the_plugin_is_never_asked()
    {
        Assert.True(ZVFileUtil.IsInWriteablePath("conf/a.txt"));
        // A backslash works as a separator too, so both spellings name the same file.
        Assert.True(ZVFileUtil.IsInWriteablePath("conf\\a.txt"));
        Assert.Equal("hot", ZVFileUtil.GetStringFromFile("conf/a.txt"));
        Assert.Equal("hot"u8.ToArray(), ZVFileUtil.GetDataFromFile("conf/a.txt"));
        Assert.Equal(0, plugin.Calls);
    }

    [Fact]
    public void Other_files_come_from_the_built_in_data_through_the_plugin()
    {
        Assert.False(ZVFileUtil.IsInWriteablePath("conf/b.txt"));
        Assert.Equal("only built-in", ZVFileUtil.GetStringFromFile("conf/b.txt"));
        Assert.Null(ZVFileUtil.GetStringFromFile("conf/none.txt"));
        Assert.Null(ZVFileUtil.GetStringFromFile(""));
        // Three reads make two plugin calls: b.txt and none.txt go to the plugin, while the empty
        // name gives null without a request. IsInWriteablePath adds none.
        Assert.Equal(2, plugin.Calls);
    }

    [Fact]
    public void Textures_decode_from_either_place_and_bad_data_is_reported_on_the_console()
    {
        var texture = ZVFileUtil.GetTextureFromFile("icon.png");
        Assert.NotNull(texture);
        Assert.Equal((1, 1), (texture.Width, texture.Height));

        Assert.Null(ZVFileUtil.GetTextureFromFile("bad.png"));
        Assert.Null(ZVFileUtil.GetTextureFromFile("missing.png"));
        // Both failures end in the same console line: bad.png has bytes that do not decode,
        // missing.png has no bytes. The good icon adds none, hence exactly 2.
        Assert.Equal(2, zorva.Log.Console.Count(c => c.Severity == LogSeverity.Error && c.Line == "data == null"));
    }

    [Fact]
    public void A_file_declaring_a_texture_larger_than_the_limit_is_refused_before_decoding()
    {
        // The 1 x 1 PNG with its header claiming 20,000 x 20,000.
        var huge = (byte[])Png.Clone();
        // Offsets follow the PNG layout: 8 signature bytes, a 4-byte chunk length, then the type
        // IHDR at 12, the big-endian width at 16 and the height at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 20_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 20_000);
        // The header's checksum at 29 covers the 4 type bytes and 13 data bytes, 17 from offset
        // 12. It is computed again after the size change, so that the image is refused for its
        // size and not for a bad checksum.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(29), Zorva.Engine.Assets.Crc32.Compute(huge.AsSpan(12, 17)));
        File.WriteAllBytes(zorva.Temp.P("game/files/0/huge.png"), huge);

        Assert.Null(ZVFileUtil.GetTextureFromFile("huge.png"));

        var errors = zorva.Log.Console.Where(c => c.Severity == LogSeverity.Error).Select(c => c.Line).ToArray();
        // One refusal gives two errors in order: first the decoder's, naming the limit and the
        // declared size, then the general line of ZVFileUtil for a texture without data.
        Assert.Equal(2, errors.Length);
        Assert.Contains("MaxTextureSize", errors[0], StringComparison.Ordinal);
        Assert.Contains("20000x20000", errors[0], StringComparison.Ordinal);
        Assert.Equal("data == null", errors[1]);
    }

    [Fact]
    public void A_hot_update_file_that_cannot_be_read_is_reported_on_the_console_only()
    {
        var path = zorva.Temp.P("game/files/0/conf/a.txt");
        // FileShare.None keeps the file locked while the block runs, so the read inside it fails
        // although the file exists.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Null(ZVFileUtil.GetStringFromFile("conf/a.txt"));
        }
        var line = Assert.Single(zorva.Log.Console, c => c.Severity == LogSeverity.Error).Line;
        Assert.StartsWith("ZVFileUtil ReadAllText failed! path = ", line, StringComparison.Ordinal);
        Assert.EndsWith("with err = " + line[(line.IndexOf("with err = ", StringComparison.Ordinal) + 11)..], line, StringComparison.Ordinal);
        // A file that exists but cannot be read does not fall back to the built-in copy: the
        // caller gets null, not "built-in".
        Assert.Equal(0, plugin.Calls);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("conf/../../outside.txt")]
    [InlineData("conf\\..\\..\\outside.txt")]
    [InlineData("..")]
    [InlineData("{absolute}")]
    [InlineData("link.txt")]
    [InlineData("linkdir/outside.txt")]
    public void A_name_that_leads_outside_the_hot_update_folder_is_refused_without_asking_the_plugin(string name)
    {
        // Sits one level above the hot-update folder, so ../outside.txt reaches it. In
        // conf/../../outside.txt the first .. cancels conf and the second climbs out.
        var outside = zorva.Temp.Write("game/files/outside.txt", "secret");
        // The names link.txt and linkdir/outside.txt contain no .. at all. Only resolving the
        // links shows that they lead outside, so a check on the text of the name would let them
        // through.
        File.CreateSymbolicLink(zorva.Temp.P("game/files/0/link.txt"), outside);
        Directory.CreateSymbolicLink(zorva.Temp.P("game/files/0/linkdir"), zorva.Temp.P("game/files"));
        // The absolute path depends on the temporary folder and is known only at run time, so the
        // inline data carries a placeholder.
        name = name.Replace("{absolute}", outside, StringComparison.Ordinal);

        Assert.False(ZVFileUtil.IsInWriteablePath(name));
        Assert.Null(ZVFileUtil.GetStringFromFile(name));
        Assert.Null(ZVFileUtil.GetDataFromFile(name));
        Assert.Null(ZVFileUtil.GetTextureFromFile(name));

        Assert.Equal(0, plugin.Calls);
        // The texture read also logs "data == null" after its refusal, so that line is left out
        // before the wording is compared.
        Assert.All(zorva.Log.Console.Where(c => c.Severity == LogSeverity.Error && c.Line != "data == null"),
            c => Assert.Equal("ZVFileUtil refuses " + name + ": the name leads outside the hot-update folder", c.Line));
        // Four calls were made above and each reports its own refusal, IsInWriteablePath included.
        Assert.Equal(4, zorva.Log.Console.Count(c => c.Line.StartsWith("ZVFileUtil refuses ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("conf/../conf/a.txt")]
    [InlineData("./conf/a.txt")]
    [InlineData("inner/a.txt")]
    public void A_name_that_stays_inside_after_normalising_is_read(string name)
    {
        // A link that stays inside the folder is followed.
        Directory.CreateSymbolicLink(zorva.Temp.P("game/files/0/inner"), zorva.Temp.P("game/files/0/conf"));
        // The .. in conf/../conf/a.txt never climbs above the folder, and inner links to conf
        // within it, so all three names end at the same a.txt.
        Assert.True(ZVFileUtil.IsInWriteablePath(name));
        Assert.Equal("hot", ZVFileUtil.GetStringFromFile(name));
        Assert.Equal(0, plugin.Calls);
        Assert.Empty(zorva.Log.Console.Where(c => c.Severity == LogSeverity.Error));
    }

    /// <summary>The real plug-in of the run, with its calls counted.</summary>
    private sealed class CountingPlugin(IZVPlatformPlugin inner) : IZVPlatformPlugin
    {
        public int Calls { get; private set; }

        public string Name => inner.Name;

        public IZVActivity? CurrentActivity => inner.CurrentActivity;

        public void Hello(string text) => inner.Hello(text);

        public void Exit(int code) => inner.Exit(code);

        public ZVNotchProperty? GetNotchProperty() => inner.GetNotchProperty();

        public string? GetResString(string name) => inner.GetResString(name);

        public string? GetText(string path)
        {
            // Only GetText and GetData count, as they are the two ways file contents are requested
            // here; the other members just forward.
            Calls++;
            return inner.GetText(path);
        }

        public byte[]? GetData(string path)
        {
            Calls++;
            return inner.GetData(path);
        }

        public void NotificationMessage(string title, string message, int delaySeconds, int repeatSeconds) =>
            inner.NotificationMessage(title, message, delaySeconds, repeatSeconds);

        public void ClearNotifications() => inner.ClearNotifications();

        public bool HasPermission(string permission) => inner.HasPermission(permission);

        public bool RequestPermission(string permission) => inner.RequestPermission(permission);
    }
}
