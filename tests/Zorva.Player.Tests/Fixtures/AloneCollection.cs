namespace Zorva.Player.Tests.Fixtures;

/// <summary>Tests that follow process-wide state (the global shader values) run while no other test does.</summary>
[CollectionDefinition(nameof(AloneCollection), DisableParallelization = true)]
public sealed class AloneCollection;
