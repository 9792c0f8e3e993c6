namespace Zorva.ContentBuilder;

/// <summary>What one build did. Bundle names are sorted.</summary>
public sealed record ContentBuildResult(
    IReadOnlyList<string> Built,
    IReadOnlyList<string> Skipped,
    IReadOnlyList<string> Removed,
    bool ManifestWritten,
    string? ArchiveWritten,
    IReadOnlyList<string> Warnings)
{
    public int BundleCount => Built.Count + Skipped.Count;
}
