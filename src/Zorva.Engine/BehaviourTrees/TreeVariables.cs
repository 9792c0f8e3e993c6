namespace Zorva.Engine.BehaviourTrees;

/// <summary>The shared variables of one tree instance, by name, in declaration order.</summary>
public sealed class TreeVariables
{
    private readonly Dictionary<string, SharedVariable> byName = new(StringComparer.Ordinal);
    private readonly List<SharedVariable> ordered = [];

    public IReadOnlyList<SharedVariable> All => ordered;

    public SharedVariable? GetVariable(string name) => byName.GetValueOrDefault(name);

    /// <summary>Adds or replaces the variable of the same name.</summary>
    public void SetVariable(SharedVariable variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        if (byName.TryGetValue(variable.Name, out var old))
        {
            ordered[ordered.IndexOf(old)] = variable;
        }
        else
        {
            ordered.Add(variable);
        }
        byName[variable.Name] = variable;
    }
}
