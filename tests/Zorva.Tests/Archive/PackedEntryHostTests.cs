/*
 * Packs one small source tree with each of three packers and checks how the entries are marked.
 * Pack writes the files, runs the chosen packer and hands back the archive's path; one test then
 * reads the central directory through RawZip, while the other unpacks with the system's unzip
 * program. Both work in the folder of fx, which is new for each test case because xUnit makes a
 * new object of the class each time.
 */
using System.Diagnostics;

namespace Zorva.Tests.Archive;

/// <summary>
/// Every packer marks its entries as made on Unix with plain permissions and UTF-8 names, so
/// other readers take non-ASCII names as they are.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class PackedEntryHostTests : IDisposable
{
    private const int UnixHost = 3;
    private const int Utf8Flag = 0x800;
    private const uint FileAttributes = 0x81A4u << 16;        // regular file, rw-r--r--
    private const uint FolderAttributes = (0x41EDu << 16) | 0x10; // folder, rwxr-xr-x, and the DOS folder bit

    private static readonly string[] Names = ["readme.txt", "grüße.txt", "中文/说明.txt"];

    private readonly ZipFixture fx = new();

    public void Dispose() => fx.Dispose();

    public enum Packer
    {
        ZipTool,
        FastZip,
        ZipUtil,
    }

    private string Pack(Packer packer)
    {
        // The same paths are written on each call, so a second Pack in one test starts from the
        // same tree.
        foreach (var name in Names)
        {
            fx.WriteFile("src/" + name, "text of " + name);
        }
        var source = fx.PathOf("src");
        var zipPath = fx.PathOf("packed.zip");
        using var log = new LogCapture();
        switch (packer)
        {
            case Packer.ZipTool:
                new ZVZipTool().Zip(source, zipPath, false);
                break;
            case Packer.FastZip:
                var zip = ZVFastZip.Create();
                zip.zipFileName = zipPath;
                zip.sourceDirectory = source;
                zip.Run(ZVFastZip.Operation.Create);
                break;
            default:
                Assert.True(ZVZipUtil.CreateZip(zipPath, source, true, null));
                break;
        }
        // A packer that logs an error fails here, even if it left an archive behind.
        Assert.Empty(log.Errors);
        return zipPath;
    }

    public static TheoryData<Packer> Packers() => new(Enum.GetValues<Packer>());

    [Theory]
    [MemberData(nameof(Packers))]
    public void Entries_say_unix_with_plain_permissions_and_utf8_names(Packer packer)
    {
        var entries = RawZip.CentralEntries(Pack(packer));

        // Assert.All passes on an empty list, so this also proves that entries were read at all.
        Assert.Contains(entries, e => e.Name == "中文/说明.txt");
        Assert.All(entries, e =>
        {
            Assert.Equal(UnixHost, e.Host);
            Assert.Equal(e.Name.EndsWith('/') ? FolderAttributes : FileAttributes, e.Attributes);
            // Only names with a character above 127 must carry the flag; readme.txt may have it or
            // not.
            if (e.Name.Any(c => c > 127))
            {
                Assert.Equal(Utf8Flag, e.Flags & Utf8Flag);
            }
        });
    }

    [UnzipFact]
    public void Another_unzip_program_reads_the_names_of_every_packer_unchanged()
    {
        foreach (var packer in Enum.GetValues<Packer>())
        {
            var zipPath = Pack(packer);
            var target = fx.PathOf("unzipped-" + packer);
            var start = new ProcessStartInfo(UnzipFactAttribute.Program, ["-q", zipPath, "-d", target])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var process = Process.Start(start)!;
            // Standard error is drained while standard output is read to its end; reading one
            // after the other could hang once unzip fills the pipe nobody reads.
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.True(process.ExitCode == 0, packer + ": " + errors.Result);

            // Ordinal order puts grüße.txt before readme.txt and 中文 last, unlike the order in
            // Names.
            Assert.Equal(Names.Order(StringComparer.Ordinal), ZipFixture.FilesUnder(target));
            Assert.Equal("text of 中文/说明.txt", File.ReadAllText(Path.Combine(target, "中文", "说明.txt")));
            // Each packer writes to the same packed.zip, so the archive must go before the next
            // round.
            Directory.Delete(target, true);
            File.Delete(zipPath);
        }
    }
}
