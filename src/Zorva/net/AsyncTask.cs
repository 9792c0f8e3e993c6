namespace Zorva;

/// <summary>One local load in progress: 0 while pending, 1 once done (see <see cref="DownloadManager"/>).</summary>
public class AsyncTask
{
    public string? fileName;
    public int status;
}
