namespace Zorva;

/// <summary>Whether a scene effect stays shown or is shown for a time, a number of times.</summary>
public enum EftPlayType
{
    Always = 0,
    Time = 1,
}
