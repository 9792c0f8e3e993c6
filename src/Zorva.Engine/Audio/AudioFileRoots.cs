namespace Zorva.Engine.Audio;

/// <summary>The two folders the device's audio resolves names in: the built-in data and the writeable data.</summary>
public sealed record AudioFileRoots(string BuiltIn, string Writeable)
{
    public string Resolve(string path, bool writeable) =>
        Path.Combine(writeable ? Writeable : BuiltIn, (path ?? string.Empty).Replace('\\', '/'));
}
