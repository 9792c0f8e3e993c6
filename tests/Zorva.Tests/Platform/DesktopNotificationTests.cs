/*
 * Exercises ZVDBusNotificationSink end to end. Before a test, InitializeAsync starts the daemon,
 * learns its address and puts NotifyService on the bus under the notification name; DisposeAsync
 * takes both down again. The sink opens its own connection to the same address, so a call goes
 * from sink to daemon to NotifyService, and the reply's id comes back through LastSent. The bus
 * tests therefore await LastSent before they look at what the service or the log received.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Zorva.Tests.Platform;

/// <summary>
/// Desktop notifications over a real, private session bus (a child dbus-daemon), answered by a
/// notification service of the test's own that registers the well-known name.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class DesktopNotificationTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds the waits on the daemon and the sink: WaitAsync throws a TimeoutException after it,
    /// so a silent bus fails a test and does not hang the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly LogCapture log = new(level: 1, hookCallbacks: false);
    private readonly NotifyService service = new();
    private Process? daemon;
    private DBusConnection? serviceConnection;

    private string Address { get; set; } = string.Empty;

    public async Task InitializeAsync()
    {
        // Without the daemon the field stays null. The two bus tests then fail at their first
        // assertion with a readable message, while the test that needs no bus can still run.
        if (!File.Exists("/usr/bin/dbus-daemon"))
        {
            return;
        }
        daemon = Process.Start(new ProcessStartInfo("/usr/bin/dbus-daemon")
        {
            ArgumentList = { "--session", "--nofork", "--nopidfile", "--print-address=1" },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Reading this line is also the wait for the daemon to be up, as it prints the address
        // once it has one. If it exits first, the line is null and setup throws here.
        Address = (await daemon.StandardOutput.ReadLineAsync().WaitAsync(Patience))!.Trim();
        serviceConnection = new DBusConnection(Address);
        await serviceConnection.ConnectAsync();
        // The handler goes in before the name is requested, so that no call sent to the name can
        // arrive while nothing answers its path.
        serviceConnection.AddMethodHandler(service);
        await serviceConnection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
    }

    public Task DisposeAsync()
    {
        serviceConnection?.Dispose();
        // With --nofork the bus is this child process itself, so killing it ends the bus; left
        // alone it would outlive the test.
        if (daemon is { HasExited: false })
        {
            daemon.Kill();
            daemon.WaitForExit();
        }
        daemon?.Dispose();
        log.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Due_notifications_reach_the_desktop_notification_service_in_order()
    {
        Assert.True(daemon is not null, "dbus-daemon is installed");
        using var sink = new ZVDBusNotificationSink(Address, "com.halcyrion.lanterns");
        Assert.True(sink.Show("Energy full", "Your energy is back"));
        Assert.True(sink.Show("Daily", "Come back for your reward"));
        // The service numbers from 1, so id 2 means the second call was answered, and both texts
        // are in Received by then.
        Assert.Equal(2u, await sink.LastSent.WaitAsync(Patience));
        Assert.Equal(
            ["com.halcyrion.lanterns|Energy full|Your energy is back", "com.halcyrion.lanterns|Daily|Come back for your reward"],
            service.Received);
    }

    [Fact]
    public async Task Without_the_service_each_notification_is_one_logged_line_with_its_text()
    {
        Assert.True(daemon is not null, "dbus-daemon is installed");
        // Gives up the name but keeps the bus running, so the sink can connect yet finds nobody to
        // call.
        await serviceConnection!.ReleaseNameAsync("org.freedesktop.Notifications");
        using var sink = new ZVDBusNotificationSink(Address, "app");
        sink.Show("Lost?", "no");
        // Zero marks a notification that was not shown; it cannot be mistaken for an id of the
        // service, whose first is 1.
        Assert.Equal(0u, await sink.LastSent.WaitAsync(Patience));
        Assert.Single(log.Console, c => c.Severity == LogSeverity.Warning && c.Line.Contains("Desktop notification not shown", StringComparison.Ordinal)
            && c.Line.EndsWith("\"Lost?\" \"no\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_session_bus_the_desktop_gets_logged_lines()
    {
        // The variable belongs to the whole process, so the finally block puts the old value back
        // even when the assertion fails.
        var saved = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        try
        {
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", null);
            Assert.IsType<ZVLogNotificationSink>(ZVDBusNotificationSink.ForDesktop("app"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", saved);
        }
    }

    private sealed class NotifyService : IPathMethodHandler
    {
        private readonly ConcurrentQueue<string> received = new();
        private uint nextId;

        public string[] Received => [.. received];

        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            // The body is read strictly in the order of the Notify arguments. The two discarded
            // reads, the replaced id and the icon, are needed to move the reader on to the
            // summary; what follows the body is left unread.
            var reader = request.GetBodyReader();
            var app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            // Queued before the reply is sent, so a test that has seen the id also sees the entry.
            received.Enqueue(app + "|" + summary + "|" + body);
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(Interlocked.Increment(ref nextId));
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}
