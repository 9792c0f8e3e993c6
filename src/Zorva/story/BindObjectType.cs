namespace Zorva;

/// <summary>What a <see cref="Bind.BindObject"/> holds.</summary>
public enum BindObjectType
{
    Object = 0,
    Integer = 1,
    Float = 2,
    Boolean = 3,
    String = 4,
}
