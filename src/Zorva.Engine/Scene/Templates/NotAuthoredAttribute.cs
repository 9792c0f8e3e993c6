namespace Zorva.Engine;

/// <summary>Keeps a public field or property out of templates and out of instantiation copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotAuthoredAttribute : Attribute
{
}
