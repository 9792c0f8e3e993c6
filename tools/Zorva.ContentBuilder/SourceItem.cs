namespace Zorva.ContentBuilder;

/// <summary>
/// One input file and the one bundle made from it. <see cref="Id"/> is how content refers to it
/// (the project-relative asset path, e.g. Assets/ZVAssets/UI/Icons/Login.png) and how messages name it.
/// </summary>
public sealed record SourceItem(
    SourceKind Kind,
    string FilePath,
    string Id,
    string BundleName,
    string EntryName,
    string? SidecarPath);
