namespace Zorva.Engine;

/// <summary>
/// Bounds the engine puts on what content and scripts can make it do (object counts, decoded
/// sizes, depths). Every bound is generous by default; a host raises or lowers one by its
/// property name (the Player's --limit NAME=VALUE). Hitting a bound fails the one operation with
/// a logged line naming the setting; it never cuts silently.
/// </summary>
public sealed record EngineLimits
{
    public static EngineLimits Default { get; } = new();

    /// <summary>Objects one instantiation, template load or scene file may make, nested templates included.</summary>
    public int MaxObjectsPerInstantiation { get; init; } = 100_000;

    /// <summary>Templates nested inside templates while one template loads.</summary>
    public int MaxTemplateNesting { get; init; } = 32;

    /// <summary>Pixels along either side of a texture decoded from an image, checked before decoding.</summary>
    public int MaxTextureSize { get; init; } = 8192;

    /// <summary>Particles one particle system may keep alive at once (its MaxParticles).</summary>
    public int MaxParticlesPerSystem { get; init; } = 100_000;

    /// <summary>Points one trail renderer keeps.</summary>
    public int MaxTrailPoints { get; init; } = 10_000;

    /// <summary>Sounds one world mixes at once (music, effects and every play of them).</summary>
    public int AudioMaxVoices { get; init; } = 256;

    /// <summary>Pixels one animated image decodes into memory in all: frames × width × height.</summary>
    public long GifMaxDecodedPixels { get; init; } = 268_435_456;

    /// <summary>Tasks one behaviour tree asset may hold.</summary>
    public int MaxBehaviourTreeTasks { get; init; } = 10_000;

    /// <summary>Levels of children below the root of one behaviour tree.</summary>
    public int MaxBehaviourTreeDepth { get; init; } = 256;

    /// <summary>Time a page view without a screen waits for a page before reporting it failed.</summary>
    public TimeSpan WebPageTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Cells one tile-map layer holds (a map authored or filled from scripts).</summary>
    public int MaxTilemapCells { get; init; } = 16_777_216;

    /// <summary>Vertices one mesh may hold (an imported model's or a loaded mesh asset's).</summary>
    public int MaxMeshVertices { get; init; } = 1_048_576;

    /// <summary>Nodes one imported model may hold, its bones included.</summary>
    public int MaxModelNodes { get; init; } = 10_000;

    /// <summary>Length of one animation clip.</summary>
    public TimeSpan MaxAnimationClipLength { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Keys one animation clip may hold over all its curves.</summary>
    public int MaxAnimationKeys { get; init; } = 1_000_000;
}
