using System.Text;

namespace Zorva.Engine.BehaviourTrees;

/// <summary>A tree asset as loaded from a bundle: the checked definition that tree components build from.</summary>
public sealed class BehaviourTreeAsset : Assets.Asset
{
    public BehaviourTreeAsset(string name, BehaviourTreeDefinition definition)
    {
        Name = name;
        Definition = definition;
    }

    public BehaviourTreeDefinition Definition { get; }

    /// <summary>Reads a tree with the registered task types; throws <see cref="InvalidDataException"/> naming tree and task.</summary>
    public static BehaviourTreeAsset Parse(string name, byte[] json, string? sourcePath, EngineLimits? limits)
    {
        var treeName = string.IsNullOrEmpty(sourcePath) ? name : sourcePath;
        var definition = BehaviourTreeDefinition.Parse(Encoding.UTF8.GetString(json).TrimStart('\uFEFF'), treeName, null, limits);
        return new BehaviourTreeAsset(name, definition);
    }

    public static BehaviourTreeAsset FromJson(string name, string json, EngineLimits? limits = null) =>
        new(name, BehaviourTreeDefinition.Parse(json, name, null, limits));
}
