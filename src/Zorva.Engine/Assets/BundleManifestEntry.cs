namespace Zorva.Engine.Assets;

/// <summary>One bundle of a build: its name, a hash of its bytes and the bundles it uses directly.</summary>
public sealed record BundleManifestEntry(string Name, string Hash, IReadOnlyList<string> Dependencies);
