namespace Zorva.Engine.Gif;

/// <summary>Which frames the advanced decode keeps; a dropped frame's delay goes to the kept one before it.</summary>
public enum GifFramePicking
{
    /// <summary>The first target-count frames.</summary>
    ContinuousFromBeginning = 0,

    /// <summary>Target-count frames spread evenly over the whole animation.</summary>
    AverageInterval = 1,

    OneHalf = 2,
    OneThird = 3,
    OneFourth = 4,
}
