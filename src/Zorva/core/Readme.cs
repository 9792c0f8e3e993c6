namespace Zorva;

/// <summary>The framework's version, printed at start-up.</summary>
public static class Readme
{
    public static int Version => 18;
}
