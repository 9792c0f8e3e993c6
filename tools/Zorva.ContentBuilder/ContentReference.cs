namespace Zorva.ContentBuilder;

/// <summary>A reference found in an authored file: an asset (with an optional sub-name) or a nested template.</summary>
public sealed record ContentReference(string Path, string? Sub, bool IsTemplate);
