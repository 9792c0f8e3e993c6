namespace Zorva.Player.Tests.Fixtures;

/// <summary>Window tests share one display server.</summary>
[CollectionDefinition(nameof(WindowCollection))]
public sealed class WindowCollection : ICollectionFixture<DisplayServer>;
