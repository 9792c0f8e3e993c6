using System.Text.Json;

namespace Zorva.ContentBuilder;

/// <summary>
/// The task types the game adds to the engine's own, which tree assets may name: the "tasks"
/// array of "BehaviourTasks.json" at the content root. The game's tasks live in code the
/// builder does not load, so the game lists them here (a test of the game keeps the list true).
/// </summary>
public static class TaskCatalog
{
    public const string FileName = "BehaviourTasks.json";

    /// <summary>The listed names; empty when the file is absent.</summary>
    public static IReadOnlySet<string> Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path))
        {
            return new HashSet<string>(StringComparer.Ordinal);
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), JsonOptions.Document);
            if (!doc.RootElement.TryGetProperty("tasks", out var tasks) || tasks.ValueKind != JsonValueKind.Array)
            {
                throw new ContentBuildException($"{path}: needs a \"tasks\" array of task type names");
            }
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in tasks.EnumerateArray())
            {
                names.Add(t.ValueKind == JsonValueKind.String ? t.GetString()! : throw new ContentBuildException($"{path}: task type names are strings"));
            }
            return names;
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{path}: malformed JSON: {e.Message}", e);
        }
    }
}
