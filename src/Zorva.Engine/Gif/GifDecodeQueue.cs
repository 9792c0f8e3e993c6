/*
 * Callers hand over work through a blocking collection; the first call starts a background thread
 * that drains it until the process ends.
 */
using System.Collections.Concurrent;

namespace Zorva.Engine.Gif;

/// <summary>The one worker thread that decodes GIFs, one job after another, in the order they were queued.</summary>
internal static class GifDecodeQueue
{
    private static readonly BlockingCollection<Action> Jobs = [];
    private static readonly Lazy<Thread> Worker = new(Start);

    public static void Enqueue(Action job)
    {
        // Lazy runs Start once, even when first callers race.
        _ = Worker.Value;
        Jobs.Add(job);
    }

    private static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "GIF decoder" };
        thread.Start();
        return thread;
    }

    private static void Run()
    {
        foreach (var job in Jobs.GetConsumingEnumerable())
        {
            // An exception leaving the thread would end the process, so a failed job is only
            // logged.
            try
            {
                job();
            }
            catch (Exception e)
            {
                Logger.LogError("GIF decode job failed: {0}", e.Message);
            }
        }
    }
}
