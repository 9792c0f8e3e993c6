namespace Zorva.ContentBuilder;

/// <summary>Which folder of the content a source came from, which decides how its bundle is named.</summary>
public enum SourceKind
{
    Lua,
    Protobuf,
    Asset,
}
