namespace Zorva.Testing;

/// <summary>A fact that is skipped, with the reason, where ffmpeg or the video decoder is missing.</summary>
public sealed class VideoFactAttribute : FactAttribute
{
    public VideoFactAttribute()
    {
        if (VideoClips.Missing is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>A theory skipped, with the reason, where ffmpeg or the video decoder is missing.</summary>
public sealed class VideoTheoryAttribute : TheoryAttribute
{
    public VideoTheoryAttribute()
    {
        if (VideoClips.Missing is { } why)
        {
            Skip = why;
        }
    }
}
