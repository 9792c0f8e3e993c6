using System.Text.Json;
using Zorva.Engine;

namespace Zorva;

/// <summary>
/// The plug-in of the desktop host. Built-in files come from the built-in data folder (and
/// never from outside it), app resources from a small JSON file of names and string values in
/// the content, the notch from the device profile; "Exit" ends the host. Notifications are kept
/// in the writeable root (see <see cref="ZVNotificationStore"/>) and shown when due through the
/// desktop's notification service, else as a logged line. Permissions are granted on a desktop
/// profile; on a mobile profile each is asked once and answered by <see cref="PermissionAnswer"/>.
/// </summary>
public sealed class ZVDesktopPlugin : IZVPlatformPlugin
{
    public const string PluginName = "desktop";

    /// <summary>How many scheduled notifications are kept unless the host sets another bound.</summary>
    public const int MaxKeptNotifications = 64;

    private readonly string builtInFolder;
    private readonly string resourcesFile;
    private readonly Func<ZVNotchProperty?> notch;
    private readonly Action<int> exit;
    private readonly HashSet<string> granted = new(StringComparer.Ordinal);
    private ZVNotificationStore? notifications;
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
    public static ZVDesktopPlugin ForApp(AppInfo app, Action<int> exit, ZVLimits? limits = null) =>
        new(app.StreamingAssetsFolder, Path.Combine(app.DataFolder, AppResourcesFile), () => NotchOf(app.Profile), exit)
        {
            NotificationsFile = Path.Combine(app.PersistentDataFolder, ZVNotificationStore.FileName),
            MaxNotifications = (limits ?? ZVLimits.Default).NotificationsMaxKept,
            AsksPermissions = app.IsMobile,
            NotificationSink = ZVDBusNotificationSink.ForDesktop(app.PackageName),
        };

    /// <summary>The profile's first cut-out, as the plug-in reports a notch.</summary>
    private static ZVNotchProperty NotchOf(DeviceProfile profile) => profile.HasCutOut
        ? new ZVNotchProperty(profile.Manufacturer, true, (int)profile.CutOuts[0].Width, (int)profile.CutOuts[0].Height)
        : new ZVNotchProperty(profile.Manufacturer, false, 0, 0);

    /// <summary>The file the notifications are kept in; null keeps them in memory only.</summary>
    public string? NotificationsFile { get; init; }

    /// <summary>How many notifications may be scheduled at once.</summary>
    public int MaxNotifications { get; init; } = MaxKeptNotifications;

    /// <summary>True on a mobile profile: permissions are asked, not simply granted.</summary>
    public bool AsksPermissions { get; init; }

    /// <summary>Answers a permission request on a mobile profile (the person's choice); grants by default.</summary>
    public Func<string, bool> PermissionAnswer { get; set; } = static _ => true;

    /// <summary>Where due notifications are shown; a logged line unless the host gives another.</summary>
    public IZVNotificationSink NotificationSink { get; set; } = new ZVLogNotificationSink();

    /// <summary>The host's clock, in UTC; a test sets its own.</summary>
    public Func<DateTime> UtcClock { get; set; } = static () => DateTime.UtcNow;

    private ZVNotificationStore Store => notifications ??= new ZVNotificationStore(NotificationsFile, MaxNotifications);

    public ZVDesktopActivity Activity { get; } = new();

    public IZVActivity? CurrentActivity => Activity;

    /// <summary>Scheduled notifications, oldest first.</summary>
    public IReadOnlyList<ZVNotification> Notifications => Store.Items;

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
        var notification = new ZVNotification(title ?? string.Empty, message ?? string.Empty, delaySeconds, Math.Max(0, repeatSeconds))
        {
            DueUtc = UtcClock() + TimeSpan.FromSeconds(Math.Max(0, delaySeconds)),
        };
        if (Store.Add(notification))
        {
            Logger.Log("ZVNotification: \"{0}\" \"{1}\" in {2} s, repeat {3} s", title, message, delaySeconds, repeatSeconds);
        }
    }

    public void ClearNotifications()
    {
        Store.Clear();
        Logger.Log("ZVNotification: cleared");
    }

    /// <summary>Shows the notifications that are due by the clock; how many were shown.</summary>
    public int DeliverDueNotifications() => Store.DeliverDue(UtcClock(), NotificationSink);

    public bool HasPermission(string permission) => !AsksPermissions || granted.Contains(permission ?? string.Empty);

    public bool RequestPermission(string permission)
    {
        permission ??= string.Empty;
        if (HasPermission(permission))
        {
            return true;
        }
        var answer = PermissionAnswer(permission);
        if (answer)
        {
            granted.Add(permission);
        }
        Logger.Log("Permission {0} {1}", permission, answer ? "granted" : "denied");
        return answer;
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
