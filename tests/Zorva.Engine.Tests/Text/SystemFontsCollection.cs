namespace Zorva.Engine.Tests.Text;

/// <summary>Tests that use the process-wide installed-font fallback, which is not safe to share across threads.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SystemFontsCollection
{
    public const string Name = "System fonts";
}
