using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorva.ContentBuilder;

/// <summary>
/// What the last build made, kept in the output folder: per bundle the hash of its inputs, the
/// hash of its bytes and its dependencies, so an unchanged input is not built again.
/// </summary>
public sealed class BuildRecord
{
    public const string FileName = ".zvbuild.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public int Format { get; set; } = ContentBuilder.FormatVersion;

    public SortedDictionary<string, BundleRecord> Bundles { get; set; } = new(StringComparer.Ordinal);

    public string? ArchivePath { get; set; }

    public string? ArchiveHash { get; set; }

    /// <summary>The record in <paramref name="folder"/>, or an empty one when there is none or it is unreadable.</summary>
    public static BuildRecord Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var record = JsonSerializer.Deserialize<BuildRecord>(File.ReadAllBytes(path), Options);
                if (record is not null && record.Format == ContentBuilder.FormatVersion)
                {
                    record.Bundles = new SortedDictionary<string, BundleRecord>(record.Bundles, StringComparer.Ordinal);
                    return record;
                }
            }
        }
        catch (JsonException)
        {
            // A damaged record only costs a full rebuild.
        }
        return new BuildRecord();
    }

    public void Save(string folder) =>
        FileWriter.WriteAtomically(Path.Combine(folder, FileName), JsonSerializer.SerializeToUtf8Bytes(this, Options));
}

/// <summary>One bundle of a build record.</summary>
public sealed class BundleRecord
{
    public string Source { get; set; } = string.Empty;

    public string InputHash { get; set; } = string.Empty;

    public string OutputHash { get; set; } = string.Empty;

    public List<string> Dependencies { get; set; } = [];

    /// <summary>The references found in the source, checked again when it is not rebuilt.</summary>
    public List<ContentReference> References { get; set; } = [];
}
