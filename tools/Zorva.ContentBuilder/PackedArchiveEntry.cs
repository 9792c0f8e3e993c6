namespace Zorva.ContentBuilder;

/// <summary>One file in a packed archive: its name, where its data starts in the archive and its size.</summary>
public sealed record PackedArchiveEntry(string Name, long Offset, long Size);
