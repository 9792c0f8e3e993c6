using System.Text.Json;

namespace Zorva.ContentBuilder;

internal static class JsonOptions
{
    /// <summary>Authored files are written by people: comments and trailing commas are forgiven.</summary>
    public static readonly JsonDocumentOptions Document = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}
