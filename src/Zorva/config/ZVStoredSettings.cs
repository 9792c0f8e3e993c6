using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorva;

/// <summary>
/// The stored settings of the desktop: strings, integers and floats under string keys in one
/// JSON file of the writeable root, written through atomically (a new file moved over the old)
/// at every change, so a crash never leaves half a file. A value read as another kind than it was
/// stored as is absent. Main thread only.
/// </summary>
internal sealed class ZVStoredSettings
{
    public const string FileName = "storedsettings.json";

    private const string KindString = "string";
    private const string KindInt = "int";
    private const string KindFloat = "float";

    private static ZVStoredSettings? current;
    private static object? currentWorld;

    private readonly Dictionary<string, (string Kind, string Value)> values = new(StringComparer.Ordinal);

    private ZVStoredSettings(string file)
    {
        FilePath = file;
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
                current = new ZVStoredSettings(file);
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
        values[key] = (kind, value);
        Write();
    }

    private void Read()
    {
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }
            if (JsonNode.Parse(File.ReadAllText(FilePath)) is not JsonObject root)
            {
                return;
            }
            foreach (var (key, node) in root)
            {
                if (node is JsonObject o && o["kind"]?.GetValue<string>() is { } kind && o["value"]?.GetValue<string>() is { } value)
                {
                    values[key] = (kind, value);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // Reads never fail: an unreadable file counts as empty.
            Logger.LogError("Stored settings unreadable, path = {0} with err = {1}", FilePath, e.Message);
        }
    }

    private void Write()
    {
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in values)
        {
            root[key] = new JsonObject { ["kind"] = kind, ["value"] = value };
        }
        var temp = FilePath + ".tmp";
        try
        {
            FileUtil.CheckFileAndCreateDirWhenNeeded(FilePath);
            File.WriteAllText(temp, root.ToJsonString());
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Stored settings not saved, path = {0} with err = {1}", FilePath, e.Message);
        }
    }
}
