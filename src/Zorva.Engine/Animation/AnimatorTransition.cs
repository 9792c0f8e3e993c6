namespace Zorva.Engine.Animation;

/// <summary>
/// A way from one state (<see cref="From"/>, an index into the controller's states; −1 from any
/// state) to another, taken when every condition holds and, with an exit time, once the state has
/// played that fraction of its clip. <see cref="Duration"/> seconds of cross-fade; 0 switches at once.
/// </summary>
public sealed record AnimatorTransition(int From, int To, AnimatorCondition[] Conditions, bool HasExitTime = false, float ExitTime = 1f, float Duration = 0f);
