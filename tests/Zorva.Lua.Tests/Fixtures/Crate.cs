namespace Zorva.Lua.Tests.Fixtures;

/// <summary>A host object with the usual members: a method, a property and a field.</summary>
public sealed class Crate : HostObject
{
    public int Weight = 3;

    public string Label { get; set; } = "crate";

    public string Open() => "opened " + Label;

    public override string ToString() => "Crate " + Label;
}
