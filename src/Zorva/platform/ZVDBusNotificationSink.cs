using Tmds.DBus.Protocol;

namespace Zorva;

/// <summary>
/// Shows notifications through the desktop's notification service on the session bus
/// (org.freedesktop.Notifications). The call goes out in the background; a failure is one
/// logged line that still carries the notification's text, so it is not lost.
/// </summary>
public sealed class ZVDBusNotificationSink : IZVNotificationSink, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly string appName;
    private readonly string busAddress;
    private readonly object gate = new();
    private DBusConnection? connection;
    private Task? connected;
    private Task<uint> last = Task.FromResult(0u);

    public ZVDBusNotificationSink(string busAddress, string appName)
    {
        this.appName = appName;
        this.busAddress = busAddress;
    }

    /// <summary>The desktop's service when a session bus is announced, else a logged line per notification.</summary>
    public static IZVNotificationSink ForDesktop(string appName) =>
        Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } address
            ? new ZVDBusNotificationSink(address, appName)
            : new ZVLogNotificationSink();

    /// <summary>The last notification sent: the id the service gave it, or 0 when it failed.</summary>
    public Task<uint> LastSent
    {
        get
        {
            lock (gate)
            {
                return last;
            }
        }
    }

    public bool Show(string title, string message)
    {
        lock (gate)
        {
            // Connected on the first notification: a run that shows none never touches the bus.
            if (connection is null)
            {
                connection = new DBusConnection(busAddress);
                connected = connection.ConnectAsync().AsTask();
            }
            var previous = last;
            // One after the other, so they arrive in the order they fell due.
            last = SendAfterAsync(previous, connection, connected!, title, message);
        }
        return true;
    }

    private async Task<uint> SendAfterAsync(Task<uint> previous, DBusConnection connection, Task connected, string title, string message)
    {
        await previous.ConfigureAwait(false);
        try
        {
            await connected.ConfigureAwait(false);
            MessageBuffer call;
            using (var writer = connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
                writer.WriteString(appName);
                writer.WriteUInt32(0);
                writer.WriteString(string.Empty);
                writer.WriteString(title);
                writer.WriteString(message);
                writer.WriteArray(Array.Empty<string>());
                var hints = writer.WriteDictionaryStart();
                writer.WriteDictionaryEnd(hints);
                writer.WriteInt32(-1);
                call = writer.CreateMessage();
            }
            return await connection.CallMethodAsync(call, static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                return reader.ReadUInt32();
            }, null).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Logger.LogWarning("Desktop notification not shown ({0}): \"{1}\" \"{2}\"", e.Message, title, message);
            return 0;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            connection?.Dispose();
            connection = null;
        }
    }
}
