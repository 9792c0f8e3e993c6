using Zorva.Engine;

namespace Zorva;

/// <summary>
/// Where the HTTP routines run and where downloader objects live: the network facade's own
/// component. The facade sets <see cref="Host"/> to itself when it starts and clears it when
/// it is destroyed; its HTTP and download entry points forward to the operations here. Until
/// the facade runs (and in tests) any behaviour on an active object can stand in.
/// </summary>
internal static class ZVNetHost
{
    internal const string DownloaderName = "downloader";
    internal const string DownloaderExName = "downloaderex";

    internal static Behaviour? Host { get; set; }

    /// <summary>The host when it can run routines; logs and gives none otherwise.</summary>
    internal static Behaviour? RunningHost(string what)
    {
        var host = Host;
        if (host is null || host.IsDestroyed || !host.SceneObject.ActiveInHierarchy || IsOfAnotherWorld(host))
        {
            Logger.LogError("{0}: the network host is not running", what);
            return null;
        }
        return host;
    }

    /// <summary>A host left over from a world the framework no longer runs in never steps its routines.</summary>
    private static bool IsOfAnotherWorld(Behaviour host) =>
        ZVApplication.IsStarted && host.SceneObject.Scene?.World != ZVApplication.World;

    /// <summary>A plain download on a new child object "downloader" of the host.</summary>
    internal static ZVHttpDownloader? Download(string url, string filename, Callback<int, long, long>? callback)
    {
        var host = RunningHost("Download");
        if (host is null)
        {
            NotStarted(callback);
            return null;
        }
        var downloader = host.SceneObject.CreateChild(DownloaderName).AddComponent<ZVHttpDownloader>();
        downloader.DownloadFile(url, filename, callback);
        return downloader;
    }

    /// <summary>A resumable downloader on a new child object "downloaderex" of the host, not started.</summary>
    internal static ZVHttpDownloaderEx? CreateDownloader(string url, string filename, Callback<int, long, long>? callback)
    {
        var host = RunningHost("CreateDownloader");
        if (host is null)
        {
            NotStarted(callback);
            return null;
        }
        var downloader = host.SceneObject.CreateChild(DownloaderExName).AddComponent<ZVHttpDownloaderEx>();
        downloader.Init(url, filename, callback);
        return downloader;
    }

    internal static ZVHttpDownloaderEx? DownloadEx(string url, string filename, Callback<int, long, long>? callback)
    {
        var downloader = CreateDownloader(url, filename, callback);
        downloader?.StartDownLoad();
        return downloader;
    }

    /// <summary>A download that cannot be made still reaches its caller: -1, as a failed start.</summary>
    private static void NotStarted(Callback<int, long, long>? callback)
    {
        try
        {
            callback?.Invoke(-1, 0, 0);
        }
        catch (Exception e)
        {
            Logger.LogError("download callback failed: {0}", e);
        }
    }

    /// <summary>
    /// The facade's restart teardown: every active downloader below the host is stopped and its
    /// object destroyed, plain ones first; no download callback is called afterwards.
    /// </summary>
    internal static void StopDownloaders()
    {
        var host = Host;
        if (host is null || host.IsDestroyed)
        {
            return;
        }
        var world = host.World;
        foreach (var plain in host.SceneObject.GetComponentsInChildren<ZVHttpDownloader>())
        {
            plain.StopAllRoutines();
            plain.Dispose();
            world.Destroy(plain.SceneObject);
        }
        foreach (var resumable in host.SceneObject.GetComponentsInChildren<ZVHttpDownloaderEx>())
        {
            resumable.StopDownLoad();
            resumable.StopAllRoutines();
            resumable.Dispose();
            world.Destroy(resumable.SceneObject);
        }
    }
}
