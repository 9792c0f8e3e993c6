namespace Zorva.Lua.Modules.Pbc;

/// <summary>A descriptor set or message the codec cannot use.</summary>
internal sealed class PbcException(string message) : Exception(message);
