/*
 * Names the test that decides when a waiting routine resumes.
 */
namespace Zorva.Engine;

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    Until,
    While,
    EndOfFrame,
    Awaited,
}
