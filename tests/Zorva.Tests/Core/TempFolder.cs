namespace Zorva.Tests;

/// <summary>A fresh folder under the system's temporary folder, deleted with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // Made directly in the temporary folder: a shared parent would stay behind, empty.
        Root = Directory.CreateTempSubdirectory("zorva-tests-").FullName;
    }

    public string Root { get; }

    /// <summary>A path below the root, with "/" as separator.</summary>
    public string P(string relative) => Path.Combine(Root, relative).Replace('\\', '/');

    public string Write(string relative, string text)
    {
        var path = P(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
            {
                File.SetAttributes(file, FileAttributes.Normal);
            }
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // Best effort: a leftover temporary folder must not fail a test.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
