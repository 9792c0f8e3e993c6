namespace Zorva.Engine.Video;

/// <summary>A reference to a video file by its path, as authoring tools keep it.</summary>
public sealed class VideoClip
{
    public VideoClip(string path) => Path = path;

    public string Path { get; }
}
