namespace Zorva.Engine.Animation;

/// <summary>One test a transition needs: a parameter (by index into the controller's parameters), a mode and a threshold.</summary>
public readonly record struct AnimatorCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);
