using System.Text.Json;

namespace Zorva.Engine.BehaviourTrees;

/// <summary>One task of a tree asset as authored: id, type name, configured fields, children (preorder positions).</summary>
public sealed class TaskDefinition
{
    internal TaskDefinition(int id, string typeName, JsonElement fields)
    {
        Id = id;
        TypeName = typeName;
        Fields = fields;
    }

    public int Id { get; }

    public string TypeName { get; }

    /// <summary>The configured fields (an object, possibly empty).</summary>
    public JsonElement Fields { get; }

    /// <summary>Positions of the children in <see cref="BehaviourTreeDefinition.Tasks"/>.</summary>
    public IReadOnlyList<int> Children => ChildPositions;

    internal int[] ChildPositions { get; set; } = [];

    public int Depth { get; internal set; }

    /// <summary>"#id (Type)", for messages.</summary>
    public string Label => string.Concat("#", Id.ToString(System.Globalization.CultureInfo.InvariantCulture), " (", TypeName, ")");
}
