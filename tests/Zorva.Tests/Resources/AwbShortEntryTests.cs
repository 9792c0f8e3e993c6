/*
 * Cuts bytes off the end of a packed archive and checks that only the last bundle suffers. The
 * constructor starts the world first, because the archive path comes from its configuration. The
 * test then writes and shortens the archive before it runs the frame that loads the index. The
 * index stays whole, so both offsets are known and the failure shows only when the last bundle is
 * opened.
 */
using Zorva.Engine.Assets;

namespace Zorva.Tests.Resources;

/// <summary>A packed archive cut short inside its last bundle: the bundles before it still open from it.</summary>
[Collection(nameof(FrameworkState))]
public sealed class AwbShortEntryTests : IDisposable
{
    private const string FirstPath = "Assets/ZVAssets/Notes/First.txt";
    private const string FirstBundle = "zvassets_notes_first.txt.zv";
    private const string LastPath = "Assets/ZVAssets/Notes/Last.txt";
    private const string LastBundle = "zvassets_notes_last.txt.zv";

    private readonly ZorvaWorld zorva = new();

    public AwbShortEntryTests() => zorva.Start(Main.LaunchSceneName);

    public void Dispose() => zorva.Dispose();

    /// <summary>
    /// Null stands alike for a bundle that did not open, a missing asset and an asset of another
    /// type.
    /// </summary>
    private static string? Text(string path) => (ResourceManager.LoadPrefab(path, typeof(TextAsset))?.obj as TextAsset)?.Text;

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    public void Only_the_bundle_whose_data_is_short_fails_to_open(int cut)
    {
        var offsets = BundleFiles.WriteArchive(
            (FirstBundle, BundleFiles.Text(FirstBundle, "First.txt", "first from the archive")),
            (LastBundle, BundleFiles.Text(LastBundle, "Last.txt", "last from the archive")));
        var archive = ConfigManager.WriteablePathAWB;
        using (var file = new FileStream(archive, FileMode.Open, FileAccess.Write))
        {
            // At least one byte of the last bundle must remain, so that the file ends inside its
            // data.
            Assert.True(file.Length - cut > offsets[LastBundle]);
            file.SetLength(file.Length - cut);
        }
        zorva.Host.RunFrame(0.25f);

        Assert.Contains(zorva.Log.Console, c => c.Line.EndsWith(" -- AwbManager Load awb File: True", StringComparison.Ordinal));
        Assert.Equal((ulong)offsets[LastBundle], AwbManager.Instance.AWB.Offset(LastBundle));
        Assert.Equal("first from the archive", Text(FirstPath));
        Assert.Equal(archive, ResourceManager.Catalog.Find(FirstBundle)!.FilePath);
        zorva.Log.Clear();

        Assert.Null(Text(LastPath));
        Assert.Null(ResourceManager.Catalog.Find(LastBundle));
        Assert.Contains(zorva.Log.Errors, e => e.Contains("cannot open bundle " + archive + " at offset " + offsets[LastBundle], StringComparison.Ordinal));
    }
}
