namespace Zorva.Engine;

/// <summary>What is wrong with a template or scene file, and where: the file, the JSON path and what was expected.</summary>
public sealed record ContentError(string File, string JsonPath, string Message)
{
    public override string ToString() => $"{File}: {JsonPath}: {Message}";
}
