namespace Zorva.Player.Tests.Fixtures;

/// <summary>Window tests share one display server, and one thread for windows that show page views.</summary>
[CollectionDefinition(nameof(WindowCollection))]
public sealed class WindowCollection : ICollectionFixture<DisplayServer>, ICollectionFixture<WindowThread>;
