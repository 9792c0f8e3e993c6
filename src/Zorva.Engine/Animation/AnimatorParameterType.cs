namespace Zorva.Engine.Animation;

/// <summary>The kind of value an animator parameter holds. A trigger is a bool that a transition using it clears.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}
