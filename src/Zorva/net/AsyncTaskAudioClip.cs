using Zorva.Engine.Assets;

namespace Zorva;

/// <summary>A load whose result is a decoded audio clip: (fileName, 1, clip) or (fileName, 0, none).</summary>
public class AsyncTaskAudioClip : AsyncTask
{
    public Callback<string, int, AudioClip?>? callback;
}
