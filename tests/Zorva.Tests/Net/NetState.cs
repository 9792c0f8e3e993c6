namespace Zorva.Tests.Net;

/// <summary>
/// The scrambler keys, the frame marker and the buffer pools are process-wide: every test that
/// touches them runs in this one collection, never beside another.
/// </summary>
[CollectionDefinition(nameof(NetState), DisableParallelization = true)]
public sealed class NetState : ICollectionFixture<GameServerFixture>;
