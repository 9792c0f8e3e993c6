namespace Zorva.Tests;

/// <summary>
/// Every test that touches the framework's process-wide state (the logger, manager singletons,
/// the archive's read counter) runs in this one collection, never in parallel with another.
/// </summary>
[CollectionDefinition(nameof(FrameworkState), DisableParallelization = true)]
public sealed class FrameworkState;
