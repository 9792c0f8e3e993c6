using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>
/// One long-lived thread that runs window work in turn. A window's GL context and the native page
/// views stay with the thread that made them, while xunit runs each test on a thread of its own
/// choosing; tests that need a real page view make, use and close their window here.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;

    public WindowThread()
    {
        thread = new Thread(Serve) { IsBackground = true, Name = "window tests" };
        thread.Start();
    }

    /// <summary>Runs the action on the window thread and waits for it; its exception is thrown here.</summary>
    public T Run<T>(Func<T> action)
    {
        if (Thread.CurrentThread == thread)
        {
            return action();
        }
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                result = action();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    public void Run(Action action) => Run(() =>
    {
        action();
        return true;
    });

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join();
        work.Dispose();
    }

    private void Serve()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            action();
        }
    }
}
