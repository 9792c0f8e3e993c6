namespace Zorva;

/// <summary>A load whose result is text: (fileName, 1, text) or (fileName, 0, error text).</summary>
public class AsyncTaskString : AsyncTask
{
    public Callback<string, int, string?>? callback;
}
