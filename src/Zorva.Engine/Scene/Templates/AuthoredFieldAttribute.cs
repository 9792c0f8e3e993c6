namespace Zorva.Engine;

/// <summary>Makes a non-public field or property of a component authorable in templates and copied by instantiation.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredFieldAttribute : Attribute
{
}
