namespace Zorva.Tests.Archive;

/// <summary>A test that needs the system's unzip program; skipped where it is not installed.</summary>
public sealed class UnzipFactAttribute : FactAttribute
{
    public const string Program = "/usr/bin/unzip";

    public UnzipFactAttribute()
    {
        if (!File.Exists(Program))
        {
            Skip = "no unzip program at " + Program;
        }
    }
}
