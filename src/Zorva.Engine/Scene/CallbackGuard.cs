namespace Zorva.Engine;

/// <summary>Keeps a failing callback from taking the frame down: the failure is logged in one line.</summary>
internal static class CallbackGuard
{
    public static void Report(Exception exception, EngineObject? target, string callback)
    {
        Logger.LogError("{0}.{1} failed on '{2}': {3}: {4}",
            target?.GetType().Name ?? "?", callback, target?.Name ?? "?", exception.GetType().Name, exception.Message);
    }
}
