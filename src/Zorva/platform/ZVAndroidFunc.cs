namespace Zorva;

/// <summary>
/// The native layer as the framework calls it: the plug-in's classes and the current activity.
/// Each call is wrapped: a failure is written to the platform console as an error (its
/// message) and the empty result is returned; without the plug-in every call gives the empty result.
/// </summary>
public static class ZVAndroidFunc
{
    private static IZVPlatformPlugin? _zvPlugin;
    private static IZVActivity? _currentActivity;

    /// <summary>The plug-in class "com.halcyrion.zvplat.ZVPlugin"; the first access greets it.</summary>
    public static IZVPlatformPlugin ZVPlugin
    {
        get
        {
            var current = ZVPlatformPlugins.Current;
            if (!ReferenceEquals(_zvPlugin, current))
            {
                _zvPlugin = current;
                _currentActivity = null;
                Guard("Hello", () => current.Hello("Create ZVPlugin.java Success!"));
            }
            return current;
        }
    }

    /// <summary>The plug-in class "com.halcyrion.zvplat.ZVNotification" (the same plug-in here).</summary>
    public static IZVPlatformPlugin ZVNotification => ZVPlugin;

    /// <summary>The current activity, looked up on first use; none without the plug-in.</summary>
    public static IZVActivity? CurrentActivity
    {
        get
        {
            var plugin = ZVPlugin;
            return _currentActivity ??= plugin.CurrentActivity;
        }
    }

    /// <summary>Calls a static method of the plug-in by name with its arguments; no result.</summary>
    public static void CallStatic(string methodName, params object?[] args) => CallStatic<object>(methodName, args);

    /// <summary>Calls a static method of the plug-in by name with its arguments and a typed result.</summary>
    public static T? CallStatic<T>(string methodName, params object?[] args)
    {
        var plugin = ZVPlugin;
        try
        {
            var result = Dispatch(plugin, methodName, args ?? []);
            return result is T typed ? typed : default;
        }
        catch (Exception e)
        {
            Logger.WriteConsole(LogSeverity.Error, e.Message);
            return default;
        }
    }

    /// <summary>The instance-style form: the same methods, the activity implied.</summary>
    public static T? Call<T>(string methodName, params object?[] args) => CallStatic<T>(methodName, args);

    public static void Call(string methodName, params object?[] args) => CallStatic<object>(methodName, args);

    public static void Quit() => CallStatic("Exit", 0);

    internal static void Reset()
    {
        _zvPlugin = null;
        _currentActivity = null;
    }

    private static object? Dispatch(IZVPlatformPlugin plugin, string methodName, object?[] args)
    {
        string Text(int i) => i < args.Length ? args[i] as string ?? string.Empty : string.Empty;
        int Number(int i) => i < args.Length && args[i] is IConvertible c ? c.ToInt32(System.Globalization.CultureInfo.InvariantCulture) : 0;
        switch (methodName)
        {
            case "Hello":
                plugin.Hello(Text(0));
                return null;
            case "Exit":
                plugin.Exit(Number(0));
                return null;
            case "GetNotchProperty":
                return plugin.GetNotchProperty();
            case "GetResString":
                return plugin.GetResString(Text(0));
            case "GetText":
                return plugin.GetText(Text(0));
            case "GetData":
                return plugin.GetData(Text(0));
            case "NotificationMessage":
                plugin.NotificationMessage(Text(0), Text(1), Number(2), Number(3));
                return null;
            case "ClearNotifications":
                plugin.ClearNotifications();
                return null;
            default:
                throw new MissingMethodException("ZVPlugin", methodName);
        }
    }

    private static void Guard(string methodName, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Logger.WriteConsole(LogSeverity.Error, methodName + ": " + e.Message);
        }
    }
}
