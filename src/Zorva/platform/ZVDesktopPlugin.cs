using System.Text.Json;
using Zorva.Engine;

namespace Zorva;

/// <summary>
/// The plug-in of the desktop host. Built-in files come from the built-in data folder (and
/// never from outside it), app resources from a small JSON file of names and string values in
/// the content, the notch from the device profile; "Exit" ends the host; notifications are
/// kept (the most recent ones) and logged, since the desktop has no notification centre.
/// </summary>
public sealed class ZVDesktopPlugin : IZVPlatformPlugin
{
    public const string PluginName = "desktop";

    /// <summary>How many scheduled notifications are kept; older ones are dropped.</summary>
    public const int MaxKeptNotifications = 64;

    private readonly string builtInFolder;
    private readonly string resourcesFile;
    private readonly Func<ZVNotchProperty?> notch;
    private readonly Action<int> exit;
    private readonly List<ZVNotification> notifications = [];
    private Dictionary<string, string>? resources;

    /// <param name="builtInFolder">The built-in data folder that "GetText" and "GetData" read.</param>
    /// <param name="resourcesFile">JSON object whose string members are the app resources.</param>
    /// <param name="notch">Answers "GetNotchProperty" from the device profile.</param>
    /// <param name="exit">Ends the host with the exit code.</param>
    public ZVDesktopPlugin(string builtInFolder, string resourcesFile, Func<ZVNotchProperty?> notch, Action<int> exit)
    {
        this.builtInFolder = Path.GetFullPath(builtInFolder);
        this.resourcesFile = resourcesFile;
        this.notch = notch;
        this.exit = exit;
    }

    /// <summary>The name of the app resources file (names and string values) in the data folder.</summary>
    public const string AppResourcesFile = "AppResources.json";

    public string Name => PluginName;

    /// <summary>The plug-in for an application: its built-in folder, its resources file, its profile's notch.</summary>
    public static ZVDesktopPlugin ForApp(AppInfo app, Action<int> exit) =>
        new(app.StreamingAssetsFolder, Path.Combine(app.DataFolder, AppResourcesFile), () => NotchOf(app.Profile), exit);

    /// <summary>The profile's first cut-out, as the plug-in reports a notch.</summary>
    private static ZVNotchProperty NotchOf(DeviceProfile profile) => profile.HasCutOut
        ? new ZVNotchProperty(profile.Name, true, (int)profile.CutOuts[0].Width, (int)profile.CutOuts[0].Height)
        : new ZVNotchProperty(profile.Name, false, 0, 0);

    public ZVDesktopActivity Activity { get; } = new();

    public IZVActivity? CurrentActivity => Activity;

    /// <summary>Scheduled notifications, oldest first.</summary>
    public IReadOnlyList<ZVNotification> Notifications => notifications;

    public void Hello(string text) => Logger.WriteConsole(LogSeverity.Info, "ZVPlugin: " + text);

    public void Exit(int code) => exit(code);

    public ZVNotchProperty? GetNotchProperty() => notch();

    public string? GetResString(string name)
    {
        resources ??= ReadResources();
        return name is not null && resources.TryGetValue(name, out var value) ? value : null;
    }

    public string? GetText(string path) => ReadBuiltIn("GetText", path, File.ReadAllText);

    public byte[]? GetData(string path) => ReadBuiltIn("GetData", path, File.ReadAllBytes);

    public void NotificationMessage(string title, string message, int delaySeconds, int repeatSeconds)
    {
        if (notifications.Count == MaxKeptNotifications)
        {
            notifications.RemoveAt(0);
        }
        notifications.Add(new ZVNotification(title, message, delaySeconds, repeatSeconds));
        Logger.Log("ZVNotification: \"{0}\" \"{1}\" in {2} s, repeat {3} s", title, message, delaySeconds, repeatSeconds);
    }

    public void ClearNotifications()
    {
        notifications.Clear();
        Logger.Log("ZVNotification: cleared");
    }

    /// <summary>The file below the built-in folder, or nothing for a path that leads outside it.</summary>
    internal string? ResolveBuiltIn(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(builtInFolder, path.Replace('\\', '/').TrimStart('/')));
        var root = Path.EndsInDirectorySeparator(builtInFolder) ? builtInFolder : builtInFolder + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    private T? ReadBuiltIn<T>(string function, string path, Func<string, T> read)
        where T : class
    {
        var full = ResolveBuiltIn(path);
        if (full is null)
        {
            if (!string.IsNullOrEmpty(path))
            {
                Logger.WriteConsole(LogSeverity.Error, $"ZVPlugin {function}: {path} is not in the built-in data folder");
            }
            return null;
        }
        if (!File.Exists(full))
        {
            return null;
        }
        try
        {
            return read(full);
        }
        catch (Exception e)
        {
            Logger.WriteConsole(LogSeverity.Error, $"ZVPlugin {function} failed! path = {path} with err = {e.Message}");
            return null;
        }
    }

    private Dictionary<string, string> ReadResources()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(resourcesFile))
        {
            return values;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(resourcesFile));
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String)
                {
                    values[member.Name] = member.Value.GetString()!;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Logger.WriteConsole(LogSeverity.Error, $"ZVPlugin resources {resourcesFile} unreadable: {e.Message}");
        }
        return values;
    }
}
