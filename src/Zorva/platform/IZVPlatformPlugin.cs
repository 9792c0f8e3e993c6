namespace Zorva;

/// <summary>
/// The native platform plug-in as the framework relies on it: the static methods of the plug-in
/// classes "com.halcyrion.zvplat.ZVPlugin" and "com.halcyrion.zvplat.ZVNotification", with the
/// current activity implied, and the activity itself for the methods scripts name.
/// Every call gives the empty result (nothing, false) when the platform cannot answer it.
/// </summary>
public interface IZVPlatformPlugin
{
    /// <summary>The name the host setting uses for this plug-in.</summary>
    string Name { get; }

    /// <summary>"Hello": the greeting sent on first use.</summary>
    void Hello(string text);

    /// <summary>"Exit": ends the process.</summary>
    void Exit(int code);

    /// <summary>"GetNotchProperty": the display cut-out, or nothing.</summary>
    ZVNotchProperty? GetNotchProperty();

    /// <summary>"GetResString": the string value of a named app resource, or nothing.</summary>
    string? GetResString(string name);

    /// <summary>"GetText": the text of a file in the built-in data folder, or nothing.</summary>
    string? GetText(string path);

    /// <summary>"GetData": the bytes of a file in the built-in data folder, or nothing.</summary>
    byte[]? GetData(string path);

    /// <summary>"NotificationMessage": schedules a local notification (repeat 0 = once).</summary>
    void NotificationMessage(string title, string message, int delaySeconds, int repeatSeconds);

    /// <summary>"ClearNotifications": clears the notifications of the app.</summary>
    void ClearNotifications();

    /// <summary>The run-time permission check: whether the named permission is granted.</summary>
    bool HasPermission(string permission);

    /// <summary>Asks for the named permission; the answer (true when granted).</summary>
    bool RequestPermission(string permission);

    /// <summary>The current activity, or nothing where there is none.</summary>
    IZVActivity? CurrentActivity { get; }
}
