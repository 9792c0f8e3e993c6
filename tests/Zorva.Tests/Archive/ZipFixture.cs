using System.IO.Compression;
using System.Text;

namespace Zorva.Tests.Archive;

/// <summary>A temporary folder with helpers to build small real archives and file trees.</summary>
public sealed class ZipFixture : IDisposable
{
    public ZipFixture()
    {
        Root = Directory.CreateTempSubdirectory("zv-zip-").FullName.Replace('\\', '/');
    }

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative).Replace('\\', '/');

    public string Folder(string relative)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(path);
        return path;
    }

    public string WriteFile(string relative, string text)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Writes an archive whose entries are taken literally: a name ending in "/" is a folder entry.</summary>
    public string Archive(string relative, params (string Name, string Text)[] entries)
    {
        var path = PathOf(relative);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
            if (!name.EndsWith('/'))
            {
                using var stream = entry.Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return path;
    }

    /// <summary>Entry names of an archive, in archive order.</summary>
    public static List<string> EntryNames(string zipPath)
    {
        using var zip = ZipFile.OpenRead(zipPath);
        return zip.Entries.Select(e => e.FullName).ToList();
    }

    /// <summary>Every file under a folder, relative, "/" separated, sorted.</summary>
    public static List<string> FilesUnder(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .ToList()
            : [];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
