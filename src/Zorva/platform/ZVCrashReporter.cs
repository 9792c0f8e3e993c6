using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// The framework's own crash reporter. Unhandled .NET exceptions, logged errors (Lua errors
/// included) at or above the auto-report level and explicit reports become JSON files in the
/// writeable root's folder "crash", each written whole or not at all. The next start sends them
/// to the crash server and deletes only those it accepted. It keeps the last log lines for the
/// reports and hands log lines to a Lua function on the main thread. Any thread may log.
/// </summary>
internal sealed partial class ZVCrashReporter
{
    public const string FolderName = "crash";
    public const string ReportPrefix = "zvcrash-";
    public const string ReportSuffix = ".json";
    public const string SetAsideSuffix = ".bad";

    /// <summary>Lines waiting for the Lua log callback at most; older ones are counted as dropped.</summary>
    private const int MaxQueuedForLua = 1000;

    private readonly object gate = new();
    private readonly Queue<string> lastLines = new();
    private readonly Queue<(string Message, string Stack, string Type)> forLua = new();
    private int droppedForLua;
    private bool handlerInstalled;
    private LuaFunction? luaLogCallback;
    private World? callbackWorld;
    private bool callingLua;

    [ThreadStatic]
    private static bool reporting;

    public string? AppId { get; set; }

    public string? UserId { get; set; }

    public string? Channel { get; set; }

    public string? Version { get; set; }

    public long Delay { get; set; }

    public bool DebugMode { get; set; }

    public bool AutoQuit { get; set; }

    /// <summary>1 = errors, 2 = warnings and errors, 3 = every line; 0 = none. Errors by default.</summary>
    public int AutoReportLevel { get; set; } = 1;

    /// <summary>True once a script or the host set the reporter up; logged errors are reported from then on.</summary>
    public bool IsActive { get; private set; }

    public static ZVLimits Limits => ZVApplication.Options.Limits;

    /// <summary>The folder of pending reports in the current writeable root.</summary>
    public static string Folder => Path.Combine(ZVApplication.App.PersistentDataFolder, FolderName);

    public void Activate()
    {
        IsActive = true;
        Listen();
    }

    /// <summary>Makes the console pass every line by the reporter too (once).</summary>
    public void Listen()
    {
        lock (gate)
        {
            var console = Logger.Console;
            if (console is ZVCrashLogConsole listening)
            {
                if (ReferenceEquals(listening.Reporter, this))
                {
                    return;
                }
                // An earlier run's reporter: this one takes its place rather than stacking on it.
                console = listening.Inner;
            }
            Logger.Console = new ZVCrashLogConsole(console, this);
        }
    }

    public void EnableExceptionHandler()
    {
        Activate();
        lock (gate)
        {
            if (handlerInstalled)
            {
                return;
            }
            handlerInstalled = true;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
            {
                Write(exception.GetType().FullName ?? "Exception", exception.Message, exception.ToString(), "unhandled");
            }
        };
    }

    public void SetLuaLogCallback(LuaFunction? callback)
    {
        if (callback is not null)
        {
            Listen();
        }
        var world = ZVApplication.IsStarted ? ZVApplication.World : null;
        lock (gate)
        {
            luaLogCallback?.Dispose();
            luaLogCallback = callback;
            forLua.Clear();
            if (callbackWorld is not null && !ReferenceEquals(callbackWorld, world))
            {
                callbackWorld.RemoveFrameStep(FrameStage.Tweens, DeliverToLua);
                callbackWorld = null;
            }
            if (callback is not null && world is not null && callbackWorld is null)
            {
                world.AddFrameStep(FrameStage.Tweens, DeliverToLua);
                callbackWorld = world;
            }
        }
    }

    /// <summary>Every console line: kept for the reports, queued for Lua, and reported when it is severe enough.</summary>
    public void OnLogLine(LogSeverity severity, string line)
    {
        if (reporting)
        {
            return;
        }
        var limits = Limits;
        var level = AutoReportLevel;
        var severe = level >= 1 && (severity == LogSeverity.Error || (severity == LogSeverity.Warning && level >= 2) || level >= 3);
        var report = severe && IsActive && severity == LogSeverity.Error;
        var toLua = severe && luaLogCallback is not null && !callingLua;
        // Most lines are only kept: they are split into message and stack only when passed on.
        var (message, stack) = report || toLua ? Split(line) : (line, string.Empty);
        lock (gate)
        {
            lastLines.Enqueue(line);
            while (lastLines.Count > Math.Max(0, limits.CrashReportLogLines))
            {
                lastLines.Dequeue();
            }
            if (toLua && luaLogCallback is not null)
            {
                if (forLua.Count >= MaxQueuedForLua)
                {
                    forLua.Dequeue();
                    droppedForLua++;
                }
                forLua.Enqueue((message, stack, TypeName(severity)));
            }
        }
        if (report)
        {
            Write("LogError", message, stack, "log");
            if (AutoQuit)
            {
                ZVPlatformPlugins.Current.Exit(1);
            }
        }
    }

    /// <summary>Writes one report; its path, or null when it was not written (logged).</summary>
    public string? Write(string name, string message, string stack, string kind)
    {
        if (reporting)
        {
            return null;
        }
        reporting = true;
        try
        {
            var folder = Folder;
            var pending = Directory.Exists(folder) ? Directory.GetFiles(folder, ReportPrefix + "*" + ReportSuffix).Length : 0;
            if (pending >= Limits.CrashReportsMaxPending)
            {
                Logger.LogError("Crash report \"{0}\" not written: {1} reports are waiting already (limit CrashReportsMaxPending)", Clip(message), pending);
                return null;
            }
            var now = DateTime.UtcNow;
            var id = now.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
            var path = Path.Combine(folder, ReportPrefix + id + ReportSuffix);
            var bytes = Build(id, now, name, message, stack, kind);
            if (!ZVAtomicFile.Write(path, bytes, "The crash report"))
            {
                return null;
            }
            if (DebugMode)
            {
                Logger.Log("Crash report written to {0}", path);
            }
            return path;
        }
        catch (Exception e)
        {
            // The reporter must never take down what it reports on.
            Logger.LogError("Crash report \"{0}\" not written: {1}", Clip(message), e.Message);
            return null;
        }
        finally
        {
            reporting = false;
        }
    }

    /// <summary>
    /// Sends every pending report to <paramref name="address"/>; deletes those the server accepted
    /// (2xx). Refused and unreadable ones stay (unreadable ones set aside as ".bad"); a server that
    /// cannot be reached stops the round with one logged line. The number sent.
    /// </summary>
    public static async Task<int> SendPendingAsync(string folder, string? address, TimeSpan timeout)
    {
        var files = PendingFiles(folder);
        if (files.Count == 0)
        {
            return 0;
        }
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var endpoint)
            || (endpoint.Scheme != Uri.UriSchemeHttp && endpoint.Scheme != Uri.UriSchemeHttps))
        {
            Logger.Log("{0} crash reports wait in {1}: no crash server address is set", files.Count, folder);
            return 0;
        }
        using var http = new HttpClient { Timeout = timeout };
        var sent = 0;
        foreach (var file in files)
        {
            byte[] body;
            try
            {
                body = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
                using var check = JsonDocument.Parse(body);
                if (check.RootElement.ValueKind != JsonValueKind.Object)
                {
                    throw new JsonException("not a JSON object");
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                SetAside(file, e.Message);
                continue;
            }
            HttpResponseMessage answer;
            try
            {
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                answer = await http.PostAsync(endpoint, content).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                Logger.LogWarning("The crash server {0} could not be reached ({1}); {2} crash reports kept for the next start", endpoint, e.Message, files.Count - sent);
                return sent;
            }
            using (answer)
            {
                if (answer.IsSuccessStatusCode)
                {
                    sent++;
                    FileUtil.SafeDeleteFile(file);
                }
                else
                {
                    Logger.LogWarning("Crash report {0} refused by {1}: {2}; kept", Path.GetFileName(file), endpoint, (int)answer.StatusCode);
                }
            }
        }
        if (sent > 0)
        {
            Logger.Log("{0} crash reports sent to {1}", sent, endpoint);
        }
        return sent;
    }

    /// <summary>Reports waiting in the folder, oldest first; left-over partial writes are set aside.</summary>
    internal static List<string> PendingFiles(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }
        try
        {
            foreach (var part in Directory.GetFiles(folder, ReportPrefix + "*" + ZVAtomicFile.PartSuffix))
            {
                SetAside(part, "a write that never finished");
            }
            var files = Directory.GetFiles(folder, ReportPrefix + "*" + ReportSuffix).ToList();
            files.Sort(StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Crash reports in {0} could not be listed: {1}", folder, e.Message);
            return [];
        }
    }

    private static void SetAside(string file, string why)
    {
        var aside = file + SetAsideSuffix;
        Logger.LogError("Crash report {0} is unreadable ({1}); kept as {2}, not sent", Path.GetFileName(file), why, Path.GetFileName(aside));
        try
        {
            File.Move(file, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("{0} could not be set aside: {1}", file, e.Message);
        }
    }

    private byte[] Build(string id, DateTime now, string name, string message, string stack, string kind)
    {
        string[] lines;
        lock (gate)
        {
            lines = [.. lastLines];
        }
        var app = ZVApplication.App;
        var profile = app.Profile;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("id", id);
            json.WriteString("time", now.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("kind", kind);
            json.WriteString("appId", AppId ?? string.Empty);
            json.WriteString("version", Version ?? app.Version);
            json.WriteString("userId", UserId ?? string.Empty);
            json.WriteString("channel", Channel ?? string.Empty);
            json.WriteString("name", name ?? string.Empty);
            json.WriteString("message", Redact(message ?? string.Empty));
            json.WriteString("stack", Redact(stack ?? string.Empty));
            json.WriteStartArray("log");
            foreach (var line in lines)
            {
                json.WriteStringValue(Redact(line));
            }
            json.WriteEndArray();
            json.WriteStartObject("device");
            json.WriteString("profile", profile.Name);
            json.WriteString("platform", profile.PlatformName);
            json.WriteString("model", profile.Model);
            json.WriteString("manufacturer", profile.Manufacturer);
            json.WriteNumber("screenWidth", profile.ScreenWidth);
            json.WriteNumber("screenHeight", profile.ScreenHeight);
            json.WriteString("os", Environment.OSVersion.VersionString);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Hands the queued lines to the Lua function as (message, stack trace, log type); main thread.</summary>
    private void DeliverToLua()
    {
        LuaFunction? callback;
        (string Message, string Stack, string Type)[] lines;
        int dropped;
        lock (gate)
        {
            callback = luaLogCallback;
            if (forLua.Count == 0 || callback is null)
            {
                return;
            }
            lines = [.. forLua];
            forLua.Clear();
            dropped = droppedForLua;
            droppedForLua = 0;
        }
        if (!callback.IsAlive)
        {
            return;
        }
        callingLua = true;
        try
        {
            if (dropped > 0)
            {
                Logger.LogWarning("{0} log lines were not passed to the Lua log callback: more than {1} came in one frame", dropped, MaxQueuedForLua);
            }
            foreach (var (message, stack, type) in lines)
            {
                var r = callback.Call(message, stack, type);
                if (!r.Success)
                {
                    // Logged straight to the console: reported through the logger it would come back here.
                    Logger.WriteConsole(LogSeverity.Error, "ZVCrashReport log callback err : " + r.Message);
                    break;
                }
            }
        }
        finally
        {
            callingLua = false;
        }
    }

    /// <summary>A logged line without its time prefix: the first line is the message, the rest its stack trace.</summary>
    internal static (string Message, string Stack) Split(string line)
    {
        var at = line.IndexOf(" -- ", StringComparison.Ordinal);
        var text = at >= 0 && at < 24 ? line[(at + 4)..] : line;
        var newline = text.IndexOf('\n', StringComparison.Ordinal);
        return newline < 0 ? (text, string.Empty) : (text[..newline].TrimEnd('\r'), text[(newline + 1)..]);
    }

    private static string TypeName(LogSeverity severity) => severity switch
    {
        LogSeverity.Error => "Error",
        LogSeverity.Warning => "Warning",
        _ => "Log",
    };

    /// <summary>Values of secret-looking names (passwords, tokens, keys) never leave the device.</summary>
    internal static string Redact(string text) => SecretPattern().Replace(text, "$1$2***");

    [GeneratedRegex(@"(?i)\b(password|passwd|pwd|secret|token|apikey|api_key|access_key|private_key|session|auth|authorization|cookie)(\s*[:=]\s*)(""[^""]*""|'[^']*'|[^\s,;&]+)")]
    private static partial Regex SecretPattern();

    private static string Clip(string text) => text.Length <= 120 ? text : text[..120] + "...";
}
