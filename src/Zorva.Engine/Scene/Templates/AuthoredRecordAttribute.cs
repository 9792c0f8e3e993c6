namespace Zorva.Engine;

/// <summary>
/// Marks a small value type that templates write as an object of its public fields and
/// settable properties (named as members are: without "m_" or "_", any letter case), so
/// components can hold such records and arrays of them (a particle burst: time, count, …).
/// Its members must themselves be authorable; references in it (objects of the file, assets) are
/// pointed at the copies on instantiation like a component's own references.
/// </summary>
[AttributeUsage(AttributeTargets.Struct)]
public sealed class AuthoredRecordAttribute : Attribute
{
}
