namespace Zorva.ContentBuilder;

/// <summary>
/// What to build: the content folder (game/Assets), the bundle folder
/// (game/Assets/StreamingAssets/android), and whether to pack the archive, by default
/// "android.awb" beside the bundle folder (the built-in data folder).
/// </summary>
public sealed record ContentBuildOptions(string ContentRoot, string OutputFolder)
{
    public bool PackArchive { get; init; }

    public string? ArchivePath { get; init; }

    /// <summary>Build everything, ignoring the record of the last build.</summary>
    public bool Force { get; init; }

    public string ResolvedArchivePath =>
        ArchivePath ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(OutputFolder).TrimEnd(Path.DirectorySeparatorChar))!, Zorva.Engine.Assets.BundleNaming.ArchiveFileName);
}
