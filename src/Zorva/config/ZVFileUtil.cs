using Zorva.Engine;
using Zorva.Engine.Assets;

namespace Zorva;

/// <summary>
/// Reads a data file by its name relative to the hot-update folder, falling back to the platform
/// plug-in for files that exist only inside the installed package. Logs to the platform console
/// only, and keeps its own copy of the writeable-root rule so it works before the managers exist.
/// </summary>
public static class ZVFileUtil
{
    private static string WriteablePathRoot => ZVPathRules.WriteableRoot(ZVApplication.App,
        static () => Logger.WriteConsole(LogSeverity.Error, "ZVFileUtil Check The WriteablePath"));

    private static string WriteablePath => ZVPathRules.Slash(Path.Combine(WriteablePathRoot, "0"));

    /// <summary>Whether the hot-update folder holds this file; a name leading outside it never does.</summary>
    public static bool IsInWriteablePath(string fileName) => InWriteablePath(fileName) is { } path && File.Exists(path);

    /// <summary>
    /// The file's text from the hot-update folder, else from the built-in data through the plug-in.
    /// A name that leads outside the hot-update folder is refused (console line), the plug-in unasked.
    /// </summary>
    public static string? GetStringFromFile(string file)
    {
        if (string.IsNullOrEmpty(file) || InWriteablePath(file) is not { } path)
        {
            return null;
        }
        return File.Exists(path) ? ReadAllText(path) : ZVPlatformPlugins.Current.GetText(file);
    }

    /// <summary>The file's bytes from the hot-update folder, else from the built-in data through the plug-in.</summary>
    public static byte[]? GetDataFromFile(string file)
    {
        if (string.IsNullOrEmpty(file) || InWriteablePath(file) is not { } path)
        {
            return null;
        }
        return File.Exists(path) ? ReadAllBytes(path) : ZVPlatformPlugins.Current.GetData(file);
    }

    /// <summary>A new texture decoded from the file's PNG or JPEG bytes, or nothing.</summary>
    public static Texture? GetTextureFromFile(string file)
    {
        var data = GetDataFromFile(file);
        if (data is not null)
        {
            var limits = ZVApplication.IsStarted ? ZVApplication.World.Limits : EngineLimits.Default;
            try
            {
                return Texture.Decode(file, data, limits);
            }
            catch (TextureSizeException e)
            {
                // Refused before decoding; this line names the setting, the one below is the usual report.
                Logger.WriteConsole(LogSeverity.Error, e.Message);
            }
            catch (InvalidDataException)
            {
                // Reported below like missing data.
            }
        }
        Logger.WriteConsole(LogSeverity.Error, "data == null");
        return null;
    }

    /// <summary>The name's path in the hot-update folder, or null (console line) for a name that leads outside it.</summary>
    private static string? InWriteablePath(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return null;
        }
        var path = ZVPathRules.Inside(WriteablePath, fileName);
        if (path is null)
        {
            Logger.WriteConsole(LogSeverity.Error, "ZVFileUtil refuses " + fileName + ": the name leads outside the hot-update folder");
        }
        return path;
    }

    private static string? ReadAllText(string inFile) => Read(inFile, "ReadAllText", File.ReadAllText);

    private static byte[]? ReadAllBytes(string inFile) => Read(inFile, "ReadAllBytes", File.ReadAllBytes);

    private static T? Read<T>(string inFile, string operation, Func<string, T> read)
        where T : class
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
        {
            return null;
        }
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            return read(inFile);
        }
        catch (Exception e)
        {
            Logger.WriteConsole(LogSeverity.Error, $"ZVFileUtil {operation} failed! path = {inFile} with err = {e.Message}");
            return null;
        }
    }
}
