using System.Globalization;
using System.Text.Json;

namespace Zorva;

/// <summary>
/// The scheduled notifications of the desktop plug-in, kept in a JSON file of the writeable
/// root so that they survive a restart. Due ones are shown and dropped (a repeating one moves on
/// by whole intervals). The file is replaced atomically on every change; a file that cannot be
/// read is set aside as "(name).bad" with one logged line, never overwritten.
/// </summary>
public sealed class ZVNotificationStore
{
    /// <summary>The file's name in the writeable root.</summary>
    public const string FileName = "notifications.json";

    private readonly string? file;
    private readonly int maxKept;
    private readonly List<ZVNotification> items = [];

    /// <param name="file">The JSON file; null keeps them in memory only.</param>
    /// <param name="maxKept">How many are kept; a schedule beyond it is refused with a logged line.</param>
    public ZVNotificationStore(string? file, int maxKept)
    {
        this.file = file;
        this.maxKept = maxKept;
        Load();
    }

    /// <summary>Scheduled notifications in the order they were asked.</summary>
    public IReadOnlyList<ZVNotification> Items => items;

    /// <summary>Keeps a notification; false (logged, naming the limit) when the store is full.</summary>
    public bool Add(ZVNotification notification)
    {
        if (items.Count >= maxKept)
        {
            Logger.LogError("Notification \"{0}\" not scheduled: {1} are scheduled already (limit NotificationsMaxKept)", notification.Title, items.Count);
            return false;
        }
        items.Add(notification);
        Save();
        return true;
    }

    public void Clear()
    {
        if (items.Count == 0 && (file is null || !File.Exists(file)))
        {
            return;
        }
        items.Clear();
        Save();
    }

    /// <summary>The earliest due time, or null with none scheduled.</summary>
    public DateTime? NextDueUtc
    {
        get
        {
            DateTime? next = null;
            foreach (var n in items)
            {
                if (next is null || n.DueUtc < next)
                {
                    next = n.DueUtc;
                }
            }
            return next;
        }
    }

    /// <summary>Shows every notification due by <paramref name="nowUtc"/>; how many were shown.</summary>
    public int DeliverDue(DateTime nowUtc, IZVNotificationSink sink)
    {
        if (NextDueUtc is not { } next || next > nowUtc)
        {
            return 0;
        }
        var shown = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var n = items[i];
            if (n.DueUtc > nowUtc)
            {
                continue;
            }
            if (sink.Show(n.Title, n.Message))
            {
                shown++;
            }
            if (n.RepeatSeconds > 0)
            {
                // Missed repeats (the game was not running) are not shown one after the other.
                var interval = TimeSpan.FromSeconds(n.RepeatSeconds);
                var steps = (nowUtc - n.DueUtc).Ticks / interval.Ticks + 1;
                items[i] = n with { DueUtc = n.DueUtc + TimeSpan.FromTicks(interval.Ticks * steps) };
            }
            else
            {
                items.RemoveAt(i--);
            }
        }
        Save();
        return shown;
    }

    private void Save()
    {
        if (file is null)
        {
            return;
        }
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartArray();
            foreach (var n in items)
            {
                json.WriteStartObject();
                json.WriteString("title", n.Title);
                json.WriteString("message", n.Message);
                json.WriteNumber("delay", n.DelaySeconds);
                json.WriteNumber("repeat", n.RepeatSeconds);
                json.WriteString("due", n.DueUtc.ToString("O", CultureInfo.InvariantCulture));
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        ZVAtomicFile.Write(file, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), "The scheduled notifications");
    }

    private void Load()
    {
        if (file is null || !File.Exists(file))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var due = DateTime.Parse(e.GetProperty("due").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime();
                items.Add(new ZVNotification(e.GetProperty("title").GetString() ?? string.Empty, e.GetProperty("message").GetString() ?? string.Empty,
                    e.GetProperty("delay").GetInt32(), e.GetProperty("repeat").GetInt32()) { DueUtc = due });
                if (items.Count == maxKept)
                {
                    break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException
            or KeyNotFoundException or FormatException or ArgumentNullException)
        {
            items.Clear();
            var aside = file + ".bad";
            Logger.LogError("The scheduled notifications in {0} are unreadable ({1}); kept as {2}", file, e.Message, aside);
            try
            {
                File.Move(file, aside, overwrite: true);
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("{0} could not be set aside: {1}", file, moveFailure.Message);
            }
        }
    }
}
