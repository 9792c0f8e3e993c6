using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Zorva;

/// <summary>
/// The stored settings of the desktop: strings, integers and floats under string keys in one
/// JSON file of the writeable root, written through atomically (a new file moved over the old)
/// at every change, so a crash never leaves half a file. A value read as another kind than it was
/// stored as is absent. A damaged file never stops the store: what can be read is read (a key
/// written twice keeps its last value), a file that is no store at all is kept aside and the store
/// starts empty. A save that fails leaves the store as it was. Main thread only.
/// </summary>
internal sealed class ZVStoredSettings
{
    public const string FileName = "storedsettings.json";

    /// <summary>Suffix of a file that could not be read as a store, kept for a look by hand.</summary>
    public const string SetAsideSuffix = ".bad";

    private const string KindString = "string";
    private const string KindInt = "int";
    private const string KindFloat = "float";

    private static ZVStoredSettings? current;
    private static object? currentWorld;

    private readonly Dictionary<string, (string Kind, string Value)> values = new(StringComparer.Ordinal);
    private readonly ZVLimits limits;

    private ZVStoredSettings(string file, ZVLimits limits)
    {
        FilePath = file;
        this.limits = limits;
        Read();
    }

    public string FilePath { get; }

    /// <summary>The settings of the running world's writeable root, read once per run.</summary>
    public static ZVStoredSettings Current
    {
        get
        {
            var world = ZVApplication.IsStarted ? ZVApplication.World : null;
            var file = FileUtil.FormatToSlashPath(Path.Combine(ConfigManager.WriteablePathRoot, FileName));
            if (current is null || current.FilePath != file || !ReferenceEquals(world, currentWorld))
            {
                current = new ZVStoredSettings(file, ZVApplication.Options.Limits);
                currentWorld = world;
            }
            return current;
        }
    }

    public void SetString(string key, string value) => Set(key, KindString, value ?? string.Empty);

    public void SetInt(string key, int value) => Set(key, KindInt, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => Set(key, KindFloat, value.ToString("R", CultureInfo.InvariantCulture));

    public string GetString(string key, string defaultValue) =>
        TryGet(key, KindString, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        TryGet(key, KindInt, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        TryGet(key, KindFloat, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    private bool TryGet(string key, string kind, out string value)
    {
        value = string.Empty;
        if (key is null || !values.TryGetValue(key, out var entry) || entry.Kind != kind)
        {
            return false;
        }
        value = entry.Value;
        return true;
    }

    private void Set(string key, string kind, string value)
    {
        if (key is null)
        {
            return;
        }
        if (value.Length > limits.StoredValueMaxLength)
        {
            Logger.LogError("Stored settings not saved, path = {0}: the value of {1} has {2} characters, over StoredValueMaxLength ({3})",
                FilePath, key, value.Length, limits.StoredValueMaxLength);
            return;
        }
        var had = values.TryGetValue(key, out var previous);
        values[key] = (kind, value);
        if (Write())
        {
            return;
        }
        if (had)
        {
            values[key] = previous;
        }
        else
        {
            values.Remove(key);
        }
    }

    private void Read()
    {
        try
        {
            var file = new FileInfo(FilePath);
            if (!file.Exists)
            {
                return;
            }
            if (file.Length > limits.StoredSettingsMaxBytes)
            {
                SetAside($"{file.Length} bytes is over StoredSettingsMaxBytes ({limits.StoredSettingsMaxBytes})");
                return;
            }
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("it holds no JSON object");
                return;
            }
            ReadEntries(document.RootElement);
        }
        catch (JsonException e)
        {
            SetAside(e.Message);
        }
        catch (Exception e)
        {
            // Reads never fail: a file that cannot be read now counts as empty.
            Logger.LogError("Stored settings unreadable, path = {0} with err = {1}", FilePath, e.Message);
        }
    }

    private void ReadEntries(JsonElement root)
    {
        var repeated = 0;
        var skipped = 0;
        foreach (var property in root.EnumerateObject())
        {
            if (property.Value.ValueKind == JsonValueKind.Object &&
                property.Value.TryGetProperty("kind", out var kind) && kind.ValueKind == JsonValueKind.String &&
                property.Value.TryGetProperty("value", out var value) && value.ValueKind == JsonValueKind.String)
            {
                if (values.ContainsKey(property.Name))
                {
                    repeated++;
                }
                values[property.Name] = (kind.GetString()!, value.GetString()!);
            }
            else
            {
                skipped++;
            }
        }
        if (repeated > 0 || skipped > 0)
        {
            Logger.LogError("Stored settings partly unreadable, path = {0}: {1} repeated keys (the last value kept), {2} entries that are no stored value skipped",
                FilePath, repeated, skipped);
        }
    }

    /// <summary>Moves a file that is no store out of the way, so the next save cannot overwrite it.</summary>
    private void SetAside(string reason)
    {
        var aside = FilePath + SetAsideSuffix;
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            Logger.LogError("Stored settings unreadable, path = {0} with err = {1}; kept as {2}, starting empty", FilePath, reason, aside);
        }
        catch (Exception e)
        {
            Logger.LogError("Stored settings unreadable, path = {0} with err = {1}; starting empty (not kept aside: {2})", FilePath, reason, e.Message);
        }
    }

    /// <summary>Writes the whole store to a new file and moves it over the old one; false (logged) when it did not.</summary>
    private bool Write()
    {
        var temp = FilePath + ".tmp";
        try
        {
            var buffer = new ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                foreach (var (key, (kind, value)) in values)
                {
                    writer.WriteStartObject(key);
                    writer.WriteString("kind", kind);
                    writer.WriteString("value", value);
                    writer.WriteEndObject();
                }
                writer.WriteEndObject();
            }
            if (buffer.WrittenCount > limits.StoredSettingsMaxBytes)
            {
                Logger.LogError("Stored settings not saved, path = {0}: {1} bytes is over StoredSettingsMaxBytes ({2})",
                    FilePath, buffer.WrittenCount, limits.StoredSettingsMaxBytes);
                return false;
            }
            FileUtil.CheckFileAndCreateDirWhenNeeded(FilePath);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(buffer.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("Stored settings not saved, path = {0} with err = {1}", FilePath, e.Message);
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save replaces it.
        }
    }
}
