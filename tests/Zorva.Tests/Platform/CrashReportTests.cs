/*
 * Follows crash reports from the call or log line that causes them, through one JSON file per
 * report in the crash folder, to the upload that removes them. Most tests start a ScriptWorld, run
 * Lua in it and read the folder back with Reports and Read. The sending tests call
 * SendPendingAsync against a local HTTP server, a closed port or no address. The last one crashes
 * a child process for real, then starts a new world on the same folder to send what was left. The
 * reporter's folder is static, so an old world is disposed before the next is created.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Zorva.DevServer.Http;

namespace Zorva.Tests.Platform;

[Collection(nameof(FrameworkState))]
public sealed class CrashReportTests : IAsyncLifetime
{
    /// <summary>
    /// Upper bound for each wait on an upload or the child, so that a hang becomes a failure.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly HttpDevServer server = new(new HttpDevServerSettings());
    /// <summary>
    /// Stays null in the child process test, which builds its own world, hence the null-conditional
    /// dispose.
    /// </summary>
    private ScriptWorld? world;

    public Task InitializeAsync() => server.StartAsync();

    /// <summary>
    /// The world goes first, while the server it may be sending to is still running.
    /// </summary>
    public async Task DisposeAsync()
    {
        world?.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Read afresh on each use, so it follows the reporter's current folder instead of keeping an
    /// earlier one.
    /// </summary>
    private static string CrashFolder => ZVCrashReporter.Folder;

    /// <summary>
    /// A folder that does not exist yet counts as no reports. The pattern leaves out names ending
    /// in .part or .bad, and the ordinal sort gives tests a fixed order to index into.
    /// </summary>
    private static string[] Reports() =>
        Directory.Exists(CrashFolder) ? [.. Directory.GetFiles(CrashFolder, "zvcrash-*.json").Order(StringComparer.Ordinal)] : [];

    /// <summary>
    /// Exit does nothing here, so a reported error cannot end the test process.
    /// </summary>
    private ScriptWorld Start(string? crashServer = null)
    {
        world?.Dispose();
        world = new ScriptWorld(options: new ZVHostOptions { CrashServer = crashServer, Exit = _ => { } });
        return world;
    }

    private static JsonElement Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        // The clone stays valid after the document is disposed; the bare root element would not.
        // Parsing also fails on a half-written file, so reading a report proves it is complete
        // JSON.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void ReportException_writes_one_whole_json_report_with_the_run_and_device_facts()
    {
        var w = Start();
        // The user id is given twice: ConfigDefault sets player-7, then SetUserId replaces it, and
        // the report must carry the later one.
        w.Do("""
            Zorva.ZVCrashReport.InitWithAppId('zorva-demo')
            Zorva.ZVCrashReport.ConfigDefault('desktop-channel', '2.5.1', 'player-7', 0)
            Zorva.ZVCrashReport.SetUserId('player-8')
            Zorva.ForLua.ConsolePrint('logging in with password=hunter2 token: abc123')
            Zorva.ForLua.ConsolePrint('just before')
            Zorva.ZVCrashReport.ReportException('LoginError', 'login failed', 'at login.lua:3')
            """);
        var report = Read(Assert.Single(Reports()));
        Assert.Equal("zorva-demo", report.GetProperty("appId").GetString());
        Assert.Equal("2.5.1", report.GetProperty("version").GetString());
        Assert.Equal("player-8", report.GetProperty("userId").GetString());
        Assert.Equal("desktop-channel", report.GetProperty("channel").GetString());
        Assert.Equal("LoginError", report.GetProperty("name").GetString());
        Assert.Equal("login failed", report.GetProperty("message").GetString());
        Assert.Equal("at login.lua:3", report.GetProperty("stack").GetString());
        Assert.True(DateTime.TryParse(report.GetProperty("time").GetString(), out _));
        var log = report.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).ToList();
        // The log runs from oldest to newest, so the line printed just before the report comes
        // last.
        Assert.EndsWith(" -- just before", log[^1], StringComparison.Ordinal);
        // The line itself must survive with only its sensitive values gone, so the test finds it
        // by its harmless words first.
        var secretLine = Assert.Single(log, l => l.Contains("logging in", StringComparison.Ordinal));
        Assert.DoesNotContain("hunter2", secretLine, StringComparison.Ordinal);
        Assert.DoesNotContain("abc123", secretLine, StringComparison.Ordinal);
        Assert.Equal(w.World.App.Profile.Model, report.GetProperty("device").GetProperty("model").GetString());
        // Reports are written under a .part name, so one left here would mean a write that never
        // finished.
        Assert.Empty(Directory.GetFiles(CrashFolder, "*.part"));
    }

    [Fact]
    public void A_lua_error_reaching_the_log_becomes_a_report_and_reaches_the_log_callback()
    {
        var w = Start();
        w.Do("""
            seen = {}
            Zorva.ZVCrashReport.InitWithAppId('zorva-demo')
            Zorva.ZVCrashReport.RegisterLogCallback(function(message, stack, kind)
                seen[#seen + 1] = { message = message, stack = stack, kind = kind }
            end)
            """);
        Zorva.Lua.LuaFunction? failing;
        // The script returns the failing function instead of calling it, so that the error is
        // raised inside testCallback, which catches and logs it.
        Assert.True(w.Env.DoString<Zorva.Lua.LuaFunction>("return function() error('bag is full') end", out failing).Success);
        Zorva.ForLua.testCallback(failing!);

        var report = Read(Assert.Single(Reports()));
        Assert.Contains("bag is full", report.GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.StartsWith("testCallback err : ", report.GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Contains("traceback", report.GetProperty("stack").GetString(), StringComparison.Ordinal);

        // The file is written at once, but the Lua callback waits for a frame: the count is 0
        // before RunFrame and 1 after it.
        Assert.Equal(0, w.Eval<int>("#seen"));
        w.Host.RunFrame();
        Assert.Equal(1, w.Eval<int>("#seen"));
        Assert.Equal("Error", w.Eval<string>("seen[1].kind"));
        Assert.Contains("bag is full", w.Eval<string>("seen[1].message"), StringComparison.Ordinal);
        Assert.Contains("traceback", w.Eval<string>("seen[1].stack"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Level 0 passes nothing on, level 1 the error, level 2 the warning as well. Only the error
    /// becomes a file, so level 2 gives one report but two callbacks, and the plain line is not
    /// passed on at any of these levels.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    public void The_auto_report_level_chooses_which_lines_are_passed_on(int level, int reports, int passedToLua)
    {
        var w = Start();
        w.Do($$"""
            seen = 0
            Zorva.ZVCrashReport.InitWithAppId('zorva-demo')
            Zorva.ZVCrashReport.ConfigAutoReportLogLevel({{level}})
            Zorva.ZVCrashReport.RegisterLogCallback(function() seen = seen + 1 end)
            Zorva.ForLua.ConsoleWarn('a warning')
            Zorva.ForLua.ConsoleError('an error')
            Zorva.ForLua.ConsolePrint('a line')
            """);
        // Without a frame the callback count would stay at 0 and the first row would pass for the
        // wrong reason.
        w.Host.RunFrame();
        Assert.Equal(reports, Reports().Length);
        Assert.Equal(passedToLua, w.Eval<int>("seen"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void With_auto_quit_a_reported_error_ends_the_application(bool autoQuit, int exits)
    {
        var codes = new List<int>();
        world?.Dispose();
        // Exit codes are collected in a list, so the quit can be observed without ending the test
        // process.
        world = new ScriptWorld(options: new ZVHostOptions { Exit = codes.Add });
        // Lua needs lower-case words. A C# bool would be formatted as True, which Lua reads as an
        // undefined global, that is nil.
        world.Do($"Zorva.ZVCrashReport.InitWithAppId('zorva') Zorva.ZVCrashReport.ConfigAutoQuitApplication({(autoQuit ? "true" : "false")})");
        world.Do("Zorva.ForLua.ConsoleError('fatal')");
        Assert.Single(Reports());
        Assert.Equal(exits, codes.Count(c => c == 1));
    }

    [Fact]
    public void The_report_limits_bound_the_pending_reports_and_their_log_lines()
    {
        world?.Dispose();
        world = new ScriptWorld(options: new ZVHostOptions
        {
            Exit = _ => { },
            Limits = ZVLimits.Default with { CrashReportsMaxPending = 2, CrashReportLogLines = 3 },
        });
        world.Do("""
            for i = 1, 5 do Zorva.ForLua.ConsolePrint('line ' .. i) end
            for i = 1, 3 do Zorva.ZVCrashReport.ReportException('N', 'report ' .. i, '') end
            """);
        var files = Reports();
        Assert.Equal(2, files.Length);
        Assert.Single(world.Errors, e => e.Contains("\"report 3\" not written", StringComparison.Ordinal) && e.Contains("limit CrashReportsMaxPending", StringComparison.Ordinal));
        // Logged lines start with a time, which is stripped so that the text can be compared
        // exactly.
        var log = Read(files[0]).GetProperty("log").EnumerateArray().Select(l => LogCapture.StripTime(l.GetString()!)).ToArray();
        Assert.Equal(["line 3", "line 4", "line 5"], log);
    }

    /// <summary>
    /// Only errors caught from the log depend on InitWithAppId; other tests here call
    /// ReportException without it and still get a file.
    /// </summary>
    [Fact]
    public void Before_the_reporter_is_set_up_errors_make_no_reports()
    {
        var w = Start();
        w.Do("Zorva.ForLua.ConsoleError('early error')");
        Assert.Empty(Reports());
    }

    [Fact]
    public async Task Pending_reports_are_sent_on_the_next_start_and_only_accepted_ones_removed()
    {
        var w = Start();
        w.Do("Zorva.ZVCrashReport.ReportException('A', 'first', 'x') Zorva.ZVCrashReport.ReportException('B', 'second', 'y')");
        Assert.Equal(2, Reports().Length);
        // One the server refuses (no message), one half written, one left over from a write that never finished.
        File.WriteAllText(Path.Combine(CrashFolder, "zvcrash-0-refused.json"), """{ "time": "2026-01-01T00:00:00Z", "version": "1.0.0" }""");
        File.WriteAllText(Path.Combine(CrashFolder, "zvcrash-1-half.json"), """{ "time": "2026-01-01T00:00:00Z", "vers""");
        File.WriteAllText(Path.Combine(CrashFolder, "zvcrash-2-part.json.77.part"), """{ "ti""");

        var sent = await ZVCrashReporter.SendPendingAsync(CrashFolder, server.Url("/crash"), TimeSpan.FromSeconds(10)).WaitAsync(Patience);

        // Of the five files in the folder, only the two real reports count as sent.
        Assert.Equal(2, sent);
        Assert.Equal(2, server.CrashReports.Count);
        Assert.Contains(server.CrashReports, r => r.Contains("\"first\"", StringComparison.Ordinal));
        // A refused report keeps its name and so remains pending, while unreadable ones are
        // renamed to end in .bad, which takes them out of the pattern for reports.
        Assert.Equal([Path.Combine(CrashFolder, "zvcrash-0-refused.json")], Reports());
        Assert.True(File.Exists(Path.Combine(CrashFolder, "zvcrash-1-half.json.bad")));
        Assert.True(File.Exists(Path.Combine(CrashFolder, "zvcrash-2-part.json.77.part.bad")));
        Assert.Single(w.Log.Console, c => c.Line.Contains("zvcrash-0-refused.json refused by", StringComparison.Ordinal));
        Assert.Single(w.Log.Console, c => c.Line.Contains("zvcrash-1-half.json is unreadable", StringComparison.Ordinal));
        Assert.Single(w.Log.Console, c => c.Line.Contains("zvcrash-2-part.json.77.part is unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_crash_server_that_is_down_keeps_every_report_with_one_logged_line()
    {
        var w = Start();
        w.Do("Zorva.ZVCrashReport.ReportException('A', 'first', 'x') Zorva.ZVCrashReport.ReportException('B', 'second', 'y')");
        var closedPort = ClosedPort();
        // Clears the lines logged while the reports were made, so the check below sees only what
        // sending logs.
        w.Log.Clear();

        var sent = await ZVCrashReporter.SendPendingAsync(CrashFolder, $"http://127.0.0.1:{closedPort}/crash", TimeSpan.FromSeconds(10)).WaitAsync(Patience);

        Assert.Equal(0, sent);
        Assert.Equal(2, Reports().Length);
        // One line covers both waiting reports and gives their number, instead of one line for
        // each.
        Assert.Single(w.Log.Console, c => c.Line.Contains("could not be reached", StringComparison.Ordinal) && c.Line.Contains("2 crash reports kept", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null address is a valid setting: nothing is sent, the result is 0, the file stays and the
    /// log says why.
    /// </summary>
    [Fact]
    public async Task Without_a_server_address_the_reports_wait()
    {
        var w = Start();
        w.Do("Zorva.ZVCrashReport.ReportException('A', 'first', 'x')");
        Assert.Equal(0, await ZVCrashReporter.SendPendingAsync(CrashFolder, null, TimeSpan.FromSeconds(1)));
        Assert.Single(Reports());
        Assert.Contains(w.Log.Console, c => c.Line.Contains("no crash server address is set", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_real_unhandled_exception_in_a_child_process_is_reported_and_sent_on_the_next_start()
    {
        using var temp = new TempFolder();
        var data = temp.P("game/Assets");
        StartupScripts.Write(data);
        // The child runs this as its main script. EnableExceptionHandler matters most, as the
        // failure happens on a worker and not in a Lua call.
        StartupScripts.WriteLoose(data, "main", """
            Zorva.ZVCrashReport.InitWithAppId('zorva-child')
            Zorva.ZVCrashReport.SetUserId('child-user')
            Zorva.ZVCrashReport.EnableExceptionHandler()
            return true
            """);

        var child = RunChild(data, Path.Combine(RepoRoot(), "game/Assets/ZVAssets/Scenes"));
        // The handler must only record the exception: the process still has to die with a failing
        // exit code and print the message to its error stream.
        Assert.NotEqual(0, child.ExitCode);
        Assert.Contains("child crash on a worker", child.Error, StringComparison.Ordinal);

        // The crash folder lies under files, beside the Assets folder that was passed to the
        // child.
        var folder = temp.P("game/files/crash");
        var file = Assert.Single(Directory.GetFiles(folder, "zvcrash-*.json"));
        var report = Read(file);
        Assert.Equal("System.InvalidOperationException", report.GetProperty("name").GetString());
        Assert.Equal("child crash on a worker", report.GetProperty("message").GetString());
        Assert.Equal("unhandled", report.GetProperty("kind").GetString());
        Assert.Equal("child-user", report.GetProperty("userId").GetString());
        Assert.Contains(report.GetProperty("log").EnumerateArray(), l => l.GetString()!.EndsWith(" -- child: about to fail", StringComparison.Ordinal));
        Assert.Contains("Program", report.GetProperty("stack").GetString(), StringComparison.Ordinal);

        // The next start on the same writeable root sends it and removes it.
        using var next = new ZorvaWorld(sharedFolder: temp);
        ConfigManager.IsUseAssetBundle = false;
        next.Start(Main.LaunchSceneName, new ZVHostOptions { CrashServer = server.Url("/crash"), Exit = _ => { } });
        next.Host.RunFrame();
        // Start launches the upload in the background, so the test awaits its task; 1 means that
        // the child's report was accepted, after which its file must be gone.
        Assert.Equal(1, await ZVCrashReport.PendingSend.WaitAsync(Patience));
        Assert.False(File.Exists(file));
        Assert.Contains("child crash on a worker", Assert.Single(server.CrashReports), StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the crash program from the test output folder through the dotnet command, and returns
    /// its exit code with its error text.
    /// </summary>
    private static (int ExitCode, string Error) RunChild(string data, string scenes)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Zorva.CrashChild.dll"), data, scenes },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Keeps the runtime from writing a memory dump when the child crashes on purpose, whatever
        // the surrounding environment asks for.
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using var process = Process.Start(start)!;
        // Both streams are read while the child runs. If one were left unread, the child could
        // block on a full pipe and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit((int)Patience.TotalMilliseconds), "the child ends");
        process.WaitForExit();
        // Normal output is read to its end only to drain it; callers get the error text alone.
        _ = output.Result;
        return (process.ExitCode, error.Result);
    }

    /// <summary>
    /// Takes a free port from the system and stops listening on it again, so a connection to it is
    /// refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// The compiler fills in the path of the calling source, so callers pass nothing. The search
    /// climbs from there until a folder holds Zorva.slnx; above the root GetDirectoryName gives
    /// null, which ends the loop and leads to the exception. The sources must therefore still be at
    /// the path they were built from.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string source = "")
    {
        for (var dir = Path.GetDirectoryName(source); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Zorva.slnx")))
            {
                return dir;
            }
        }
        throw new InvalidOperationException("repository root not found from " + source);
    }
}
