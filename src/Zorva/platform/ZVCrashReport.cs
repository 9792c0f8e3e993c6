using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Crash reporting for scripts, over the framework's own reporter: reports are JSON files in
/// the writeable root's "crash" folder, sent to the crash server (the host's address setting)
/// on the next start. Reports carry the app's facts, the device, the message, the stack and
/// the last log lines, never values of the settings.
/// </summary>
public static class ZVCrashReport
{
    private static ZVCrashReporter reporter = new();

    internal static ZVCrashReporter Reporter => reporter;

    public static void InitWithAppId(string appId)
    {
        reporter.AppId = appId;
        reporter.Activate();
    }

    /// <summary>Unhandled .NET exceptions of any thread become reports before the process ends.</summary>
    public static void EnableExceptionHandler() => reporter.EnableExceptionHandler();

    /// <summary>The function gets (message, stack trace, log type) for each logged line at or above the auto-report level, on the main thread.</summary>
    public static void RegisterLogCallback(LuaFunction callback) => reporter.SetLuaLogCallback(callback);

    /// <summary>0 = nothing, 1 = errors, 2 = warnings too, 3 = every line: which logged lines are reported and passed to the log callback.</summary>
    public static void ConfigAutoReportLogLevel(int level) => reporter.AutoReportLevel = level;

    public static void ReportException(Exception e, string message)
    {
        if (e is null)
        {
            ReportException("Exception", message, string.Empty);
            return;
        }
        var text = string.IsNullOrEmpty(message) ? e.Message : message + ": " + e.Message;
        reporter.Write(e.GetType().FullName ?? "Exception", text, e.ToString(), "exception");
    }

    public static void ReportException(string name, string message, string stackTrace) =>
        reporter.Write(name ?? "Exception", message ?? string.Empty, stackTrace ?? string.Empty, "exception");

    public static void SetUserId(string userId) => reporter.UserId = userId;

    /// <summary>Logs a line for the reports: level 0 or 1 information, 2 warning, 3 or more error.</summary>
    public static void PrintLog(int level, string format, object[] args)
    {
        reporter.Listen();
        switch (level)
        {
            case >= 3:
                Logger.LogError(format ?? string.Empty, args);
                break;
            case 2:
                Logger.LogWarning(format ?? string.Empty, args);
                break;
            default:
                Logger.Log(format ?? string.Empty, args);
                break;
        }
    }

    /// <summary>With debug mode on, the path of each report written is logged.</summary>
    public static void ConfigDebugMode(bool enable) => reporter.DebugMode = enable;

    public static void ConfigDefault(string channel, string version, string user, long delay)
    {
        reporter.Channel = channel;
        reporter.Version = string.IsNullOrEmpty(version) ? null : version;
        reporter.UserId = user;
        reporter.Delay = delay;
    }

    /// <summary>With auto-quit on, a reported error ends the application.</summary>
    public static void ConfigAutoQuitApplication(bool autoQuit) => reporter.AutoQuit = autoQuit;

    /// <summary>The last round of sending started at start-up; how many reports it sent.</summary>
    [LuaHidden]
    public static Task<int> PendingSend { get; private set; } = Task.FromResult(0);

    /// <summary>Sends the reports of earlier runs in the background (start-up does this); the task tells how many were sent.</summary>
    [LuaHidden]
    public static Task<int> SendPendingReports()
    {
        var folder = ZVCrashReporter.Folder;
        var address = ZVApplication.Options.CrashServer;
        var timeout = ZVApplication.Options.Limits.CrashReportSendTimeout;
        return PendingSend = Task.Run(() => ZVCrashReporter.SendPendingAsync(folder, address, timeout));
    }

    /// <summary>A fresh reporter (its settings back to their defaults); the exception handler, once installed, stays.</summary>
    internal static void Reset()
    {
        reporter.SetLuaLogCallback(null);
        reporter = new ZVCrashReporter();
    }
}
