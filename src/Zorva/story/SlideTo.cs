using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.BehaviourTrees;

namespace Zorva;

/// <summary>
/// One frame of a slide: the object steps towards <see cref="targetPosition"/> (and, with
/// <see cref="withRotation"/>, turns towards <see cref="targetRotation"/>), failing while the goal
/// is ahead; within 0.1 units (and 0.1 degrees) it snaps onto the goal and succeeds.
/// </summary>
public sealed class SlideTo : ActionTask
{
    public SharedSceneObject targetObject = new();
    public SharedVector3 targetPosition = new();
    public SharedBool withRotation = new();
    public SharedVector3 targetRotation = new();
    public SharedFloat speed = new();

    public Transform? targetTransform;
    public Vector3 curPosition;
    public Quaternion curRotation;
    public Quaternion targetQuaternion;

    public override void OnStart()
    {
        var obj = targetObject.Value;
        targetTransform = EngineObject.IsAlive(obj) ? obj!.Transform : null;
        if (targetTransform is null)
        {
            return;
        }
        curPosition = targetTransform.Position;
        curRotation = targetTransform.Rotation;
        targetQuaternion = EulerAngles.ToQuaternion(targetRotation.Value);
    }

    public override TaskResult OnUpdate() =>
        targetTransform is null || targetTransform.IsDestroyed
            ? TaskResult.Failure
            : Step(this, targetTransform, curPosition, curRotation, targetPosition.Value, targetQuaternion, withRotation.Value, speed.Value);

    public override void OnReset()
    {
        targetPosition = new SharedVector3();
        targetRotation = new SharedVector3();
        withRotation = new SharedBool();
        speed = new SharedFloat();
    }

    /// <summary>One step from the run's start state; Success (snapped) when within the tolerances.</summary>
    internal static TaskResult Step(TreeTask task, Transform transform, Vector3 startPosition, Quaternion startRotation,
        Vector3 target, Quaternion targetRotation, bool rotate, float speed)
    {
        var near = Vector3.Distance(transform.Position, target) <= StoryMath.ArrivalDistance;
        if (near && (!rotate || StoryMath.Angle(transform.Rotation, targetRotation) <= StoryMath.ArrivalDegrees))
        {
            transform.Position = target;
            if (rotate)
            {
                transform.Rotation = targetRotation;
            }
            return TaskResult.Success;
        }
        var amount = speed * StoryTask.Delta(task);
        transform.Position = StoryMath.MoveTowards(startPosition, target, amount);
        if (rotate)
        {
            transform.Rotation = Quaternion.Slerp(startRotation, targetRotation, Math.Clamp(amount, 0f, 1f));
        }
        return TaskResult.Failure;
    }
}
