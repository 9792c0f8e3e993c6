namespace Zorva.Engine.Raylib;

/// <summary>How the window host opens its window.</summary>
public sealed record WindowOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string Title { get; init; } = "Zorva";

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>Frames per second when the game has not set <see cref="Screen.TargetFrameRate"/>.</summary>
    public int DefaultFrameRate { get; init; } = 60;

    /// <summary>Opens the audio device; off, nothing is played and nothing is tried.</summary>
    public bool Audio { get; init; } = true;
}
