using System.Runtime.ExceptionServices;

namespace Zorva.Engine.Tests;

/// <summary>
/// Runs test code on a thread with a small stack, so that anything recursing per level of a deep
/// input runs out of stack at a depth a test can build quickly.
/// </summary>
internal static class SmallStack
{
    public const int Size = 256 * 1024;

    public static void Run(Action body)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception exception)
            {
                failure = ExceptionDispatchInfo.Capture(exception);
            }
        }, Size);
        thread.Start();
        thread.Join();
        failure?.Throw();
    }
}
