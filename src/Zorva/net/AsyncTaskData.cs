namespace Zorva;

/// <summary>A load whose result is the raw bytes: (fileName, 1, bytes) or (fileName, 0, none).</summary>
public class AsyncTaskData : AsyncTask
{
    public Callback<string, int, byte[]?>? callback;
}
