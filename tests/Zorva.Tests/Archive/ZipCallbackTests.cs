/*
 * Calls the zip and unzip callbacks directly, without an archive, and compares the console lines
 * they log. Both are used through their ZipUtility base types, as overrides.
 */
using ICSharpCode.SharpZipLib.Zip;

namespace Zorva.Tests.Archive;

[Collection(nameof(FrameworkState))]
public sealed class ZipCallbackTests
{
    /// <summary>
    /// Exists in memory only; the three numbers differ so that a swapped field shows up in the
    /// logged text.
    /// </summary>
    private static ZipEntry Entry() => new("lua/main.lua") { Size = 120, CompressedSize = 80, Offset = 42 };

    [Fact]
    public void The_zip_callback_logs_each_step_and_lets_every_entry_through()
    {
        using var log = new LogCapture();
        ZipUtility.ZipCallback callback = new ZVZipCallback();

        Assert.True(callback.OnPreZip(Entry()));
        callback.OnPostZip(Entry());
        callback.OnFinished(true);

        // The pre-zip line carries just the name, and the sizes and offset follow in the post-zip
        // line.
        Assert.Equal(
            ["OnPreZip lua/main.lua", "OnPostZip Size120 Offset42 Namelua/main.lua CompressedSize80", "OnFinished： True"],
            log.Console.Select(c => c.Line));
    }

    [Fact]
    public void The_unzip_callback_logs_the_entry_before_and_after()
    {
        using var log = new LogCapture();
        ZipUtility.UnzipCallback callback = new ZVUnzipCallback();

        Assert.True(callback.OnPreUnzip(Entry()));
        callback.OnPostUnzip(Entry());
        callback.OnFinished(false);

        // Unzipping logs the same "OnPreZip" and "OnPostZip" words as zipping, but with full
        // details in both lines.
        Assert.Equal(
            ["OnPreZip Size120 Offset42 Namelua/main.lua CompressedSize80", "OnPostZip Size120 Offset42 Namelua/main.lua CompressedSize80", "OnFinished： False"],
            log.Console.Select(c => c.Line));
    }
}
