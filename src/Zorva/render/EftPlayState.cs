namespace Zorva;

/// <summary>Where a scene effect is: waiting for a trigger, shown, or hidden between two plays.</summary>
public enum EftPlayState
{
    Prepare = 0,
    Playing = 1,
    Interval = 2,
}
