namespace Zorva.ContentBuilder;

/// <summary>The bytes of one built bundle and the bundles it depends on directly (sorted).</summary>
public sealed record CompiledBundle(string BundleName, byte[] Bytes, IReadOnlyList<string> Dependencies);
