using System.Globalization;
using System.Text;

namespace Zorva;

/// <summary>
/// The one static logger of the process. Level 0 logs nothing, 1 writes to the console only,
/// 2 writes to the console and hands each line to <see cref="LogStr"/> (and objects to
/// <see cref="LogObj"/>); any other level logs nothing. Safe to call from any thread.
/// </summary>
public static class Logger
{
    private const string Separator = " -- ";

    /// <summary>Receives each finished text line at level 2.</summary>
    public static LogCallback<string>? LogStr { get; set; }

    /// <summary>Receives each object logged through the object forms at level 2.</summary>
    public static LogCallback<object>? LogObj { get; set; }

    private static volatile int logLevel = 1;

    private static volatile CachedPrefix? prefixCache;

    [ThreadStatic]
    private static StringBuilder? lineBuilder;

    /// <summary>The current level; 1 until changed.</summary>
    public static int LogLevel
    {
        get => logLevel;
        set => logLevel = value;
    }

    /// <summary>Where console lines go; the host may redirect it (the default is standard output and error).</summary>
    public static ILogConsole Console { get; set; } = new StandardLogConsole();

    public static void SetLogCallback(LogCallback<string>? logStr, LogCallback<object>? logObj)
    {
        LogStr = logStr;
        LogObj = logObj;
    }

    public static void SetLogLevel(int level) => LogLevel = level;

    public static int GetLogLevel() => LogLevel;

    public static void Log(string s, params object?[]? p) => Write(LogSeverity.Info, s, p);

    public static void LogWarning(string s, params object?[]? p) => Write(LogSeverity.Warning, s, p);

    public static void LogError(string s, params object?[]? p) => Write(LogSeverity.Error, s, p);

    public static void Log(object o) => WriteObject(LogSeverity.Info, o);

    public static void LogError(object o) => WriteObject(LogSeverity.Error, o);

    /// <summary>
    /// Writes straight to the platform console whatever the level: for the few diagnostic lines
    /// that belong to the engine's console log and never to the log file.
    /// </summary>
    public static void WriteConsole(LogSeverity severity, string message) => SafeConsole(severity, message ?? string.Empty);

    /// <summary>Builds one line: local date-time to the second, " -- ", then the message.</summary>
    public static string FormatLine(string s, object?[]? p)
    {
        var message = s ?? string.Empty;
        var prefix = TimePrefix();
        if (p is not { Length: > 0 })
        {
            return string.Concat(prefix, message);
        }
        // One builder per thread: threads logging at once never share it.
        var line = lineBuilder ??= new StringBuilder(256);
        line.Clear().Append(prefix);
        try
        {
            line.AppendFormat(CultureInfo.InvariantCulture, message, p);
        }
        catch (FormatException)
        {
            // A bad format must not lose the line: log it as written, arguments appended.
            line.Clear().Append(prefix).Append(message).Append(' ').AppendJoin(", ", p);
        }
        var text = line.ToString();
        if (line.Capacity > 4096)
        {
            // A huge line must not stay pinned to the thread.
            lineBuilder = null;
        }
        return text;
    }

    /// <summary>"yyyy-MM-dd HH:mm:ss -- " of now, formatted once per second and shared.</summary>
    private static string TimePrefix()
    {
        var now = DateTime.Now;
        var second = now.Ticks / TimeSpan.TicksPerSecond;
        var cached = prefixCache;
        if (cached is not null && cached.Second == second)
        {
            return cached.Text;
        }
        var text = now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + Separator;
        prefixCache = new CachedPrefix(second, text);
        return text;
    }

    private sealed record CachedPrefix(long Second, string Text);

    private static void Write(LogSeverity severity, string s, object?[]? p)
    {
        var level = LogLevel;
        if (level != 1 && level != 2)
        {
            return;
        }
        // Each call builds its own line, so threads logging at once never share a buffer.
        var line = FormatLine(s, p);
        SafeConsole(severity, line);
        if (level == 2)
        {
            try
            {
                LogStr?.Invoke(line);
            }
            catch (Exception)
            {
                // The logger never throws into its caller.
            }
        }
    }

    private static void WriteObject(LogSeverity severity, object o)
    {
        var level = LogLevel;
        if (level != 1 && level != 2)
        {
            return;
        }
        SafeConsole(severity, o?.ToString() ?? "null");
        if (level == 2 && o is not null)
        {
            try
            {
                LogObj?.Invoke(o);
            }
            catch (Exception)
            {
                // The logger never throws into its caller.
            }
        }
    }

    private static void SafeConsole(LogSeverity severity, string line)
    {
        try
        {
            Console.Write(severity, line);
        }
        catch (Exception)
        {
            // A broken console must not take the caller down.
        }
    }
}
