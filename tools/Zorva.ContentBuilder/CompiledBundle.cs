namespace Zorva.ContentBuilder;

/// <summary>The bytes of one built bundle, the bundles it depends on directly (sorted) and the references that made them.</summary>
public sealed record CompiledBundle(string BundleName, byte[] Bytes, IReadOnlyList<string> Dependencies, IReadOnlyList<ContentReference> References);
