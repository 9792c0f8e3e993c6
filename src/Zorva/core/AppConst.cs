namespace Zorva;

/// <summary>Fixed values of the framework.</summary>
public class AppConst
{
    /// <summary>Frames per second the game runs at.</summary>
    public const int GameFrameRate = 30;
}
