using System.Collections;
using Zorva.Engine.Assets;
using Zorva.Engine.Web;
using Zorva.Lua;
using WebRequest = Zorva.Engine.Web.WebRequest;

namespace Zorva;

/// <summary>
/// Reads files of the built-in data folder (which is not a plain folder on every platform)
/// through the engine's web requests, over a few frames, as text, bytes or a decoded audio
/// clip. A file of the same name in the hot-update folder wins. Each load calls its callback
/// once, on the main thread: (fileName, 1, result) or (fileName, 0, failure value).
/// </summary>
public sealed class DownloadManager : MonoSingleton<DownloadManager>
{
    /// <summary>Loads in progress, in start order.</summary>
    public List<AsyncTask> tasks = [];

    /// <summary>Starts a load; T is string (text), byte[] (bytes) or <see cref="AudioClip"/>.</summary>
    [LuaHidden]
    public void LoadFileAsync<T>(string fileName, Callback<string, int, T?>? callback)
        where T : class
    {
        AsyncTask? task = callback switch
        {
            Callback<string, int, string?> text => new AsyncTaskString { callback = text },
            Callback<string, int, byte[]?> bytes => new AsyncTaskData { callback = bytes },
            Callback<string, int, AudioClip?> clip => new AsyncTaskAudioClip { callback = clip },
            _ => null,
        };
        if (string.IsNullOrEmpty(fileName) || task is null)
        {
            Guarded(() => callback?.Invoke(fileName, 0, null));
            return;
        }
        tasks.Add(task);
        StartRoutine(LoadRoutine(fileName, task));
    }

    /// <summary>For scripts: an audio clip when <paramref name="t"/> is the clip type, text otherwise; calls func(status, result).</summary>
    public void LoadFile(string fileName, Callback<int, object?>? func, Type? t)
    {
        if (t == typeof(AudioClip))
        {
            LoadFileAsync<AudioClip>(fileName, (_, ok, clip) => func?.Invoke(ok, clip));
        }
        else
        {
            LoadFileAsync<string>(fileName, (_, ok, text) => func?.Invoke(ok, text));
        }
    }

    /// <summary>Whether the hot-update folder holds the file.</summary>
    public bool IsInWriteablePath(string fileName) => File.Exists(JoinSlash(ConfigManager.WriteablePath, fileName));

    /// <summary>Stops every load; none of their callbacks is called.</summary>
    public override void Restart()
    {
        StopAllRoutines();
        tasks.Clear();
    }

    private IEnumerator LoadRoutine(string fileName, AsyncTask task)
    {
        var root = IsInWriteablePath(fileName) ? "file://" + ConfigManager.WriteablePath : ZVPackagePaths.ToReadableUrl(ConfigManager.AssetsUrlPath);
        var url = JoinSlash(root, fileName);
        Logger.Log("== Async Open File: " + url);
        var request = task is AsyncTaskAudioClip ? WebRequest.GetAudioClip(url) : WebRequest.Get(url);
        try
        {
            request.Send();
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                var error = request.Error ?? string.Empty;
                Logger.Log(error);
                if (task is AsyncTaskAudioClip)
                {
                    task.status = 1;
                }
                Deliver(task, fileName, 0, request, error);
            }
            else
            {
                if (task is not AsyncTaskAudioClip)
                {
                    Logger.Log("== Async Open File Success: " + fileName);
                }
                task.status = 1;
                Deliver(task, fileName, 1, request, null);
            }
        }
        finally
        {
            tasks.Remove(task);
            request.Dispose();
        }
    }

    private static void Deliver(AsyncTask task, string fileName, int ok, WebRequest request, string? error)
    {
        switch (task)
        {
            case AsyncTaskString text:
                var body = ok == 1 ? ((DownloadHandlerBuffer)request.DownloadHandler!).Text : error;
                Guarded(() => text.callback?.Invoke(fileName, ok, body));
                break;
            case AsyncTaskData data:
                var bytes = ok == 1 ? ((DownloadHandlerBuffer)request.DownloadHandler!).Data : null;
                Guarded(() => data.callback?.Invoke(fileName, ok, bytes));
                break;
            case AsyncTaskAudioClip audio:
                var clip = ok == 1 ? ((DownloadHandlerAudioClip)request.DownloadHandler!).AudioClip : null;
                Guarded(() => audio.callback?.Invoke(fileName, ok, clip));
                break;
        }
    }

    private static string JoinSlash(string root, string fileName) =>
        Path.Combine(root, fileName ?? string.Empty).Replace('\\', '/');

    private static void Guarded(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Logger.LogError("DownloadManager callback failed: {0}", e);
        }
    }
}
