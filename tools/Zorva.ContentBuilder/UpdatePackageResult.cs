namespace Zorva.ContentBuilder;

/// <summary>
/// What an update archive holds: the bundles that are new or changed since the previous build
/// (and the manifest whenever anything changed), and the bundles the previous build had that are
/// gone (an update archive cannot delete them; they are reported only).
/// </summary>
public sealed record UpdatePackageResult(string? ZipPath, IReadOnlyList<string> Included, IReadOnlyList<string> Gone);
