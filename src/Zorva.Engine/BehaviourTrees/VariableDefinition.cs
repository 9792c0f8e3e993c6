using System.Text.Json;

namespace Zorva.Engine.BehaviourTrees;

/// <summary>A shared variable of a tree asset: name, kind and its starting value (none for the default).</summary>
public sealed record VariableDefinition(string Name, string Kind, JsonElement? Value);
