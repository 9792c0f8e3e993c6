namespace Zorva.Engine.Assets;

/// <summary>One named asset in a bundle index; the offset counts from the start of the bundle.</summary>
public sealed record BundleEntry(string Name, AssetKind Kind, long Offset, int Length, uint Crc);
