namespace Zorva;

/// <summary>The small file operations used with the downloaders.</summary>
public static class DownloadFileUtilEx
{
    /// <summary>The file's length, 0 when it does not exist.</summary>
    public static long GetFileSize(string filePath)
    {
        var info = new FileInfo(filePath);
        return info.Exists ? info.Length : 0;
    }

    /// <summary>Deletes the file when it exists; always true.</summary>
    public static bool RemoveFile(string filePath)
    {
        if (File.Exists(filePath))
        {
            File.Delete(filePath);
        }
        return true;
    }

    /// <summary>Creates the folder that would hold the file when it is missing; always true.</summary>
    public static bool CreateDirectory(string filePath)
    {
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
        return true;
    }
}
