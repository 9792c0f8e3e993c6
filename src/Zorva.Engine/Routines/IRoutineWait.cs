namespace Zorva.Engine;

/// <summary>Something a routine can wait for by yielding it: it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}
