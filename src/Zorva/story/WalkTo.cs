/*
 * Walks an object towards a point and drives one boolean animator parameter meanwhile. OnStart
 * records the start position, saves the parameter's old value and sets the walking one; OnUpdate
 * takes one step from that start and, on arrival, restores the saved value. Failure also stands
 * for "still walking", so the task must be started again to advance, and the saved state has to
 * survive those restarts.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Animation;
using Zorva.Engine.BehaviourTrees;

namespace Zorva;

/// <summary>
/// One frame of a walk: the walker steps towards <see cref="targetPosition"/> facing where it
/// goes, with its walking animation parameter set, and fails while the target is still ahead.
/// On arrival it takes the final facing, gets its parameter back and succeeds.
/// </summary>
public sealed class WalkTo : ActionTask
{
    public SharedSceneObject targetObject = new();
    public SharedVector3 targetPosition = new();
    public SharedVector3 targetRotation = new();
    public SharedFloat speed = new();
    public SharedString walkParamaterName = new();
    public SharedBool boolValue = new();

    public Transform? targetTransform;
    public Vector3 curPosition;
    public Quaternion targetQuaternion;
    public int hashID;
    public IAnimatorParameters? animator;
    public bool prevValue;
    public SceneObject? preObject;
    public Vector3 tmpVector3;

    public override void OnStart()
    {
        tmpVector3 = targetPosition.Value;
        var walker = targetObject.Value;
        targetTransform = EngineObject.IsAlive(walker) ? walker!.Transform : null;
        if (targetTransform is null)
        {
            return;
        }
        curPosition = targetTransform.Position;
        targetQuaternion = EulerAngles.ToQuaternion(targetRotation.Value);
        // Only a new walker has its parameter read. On a restart the parameter already holds the
        // walking value, and reading it again would lose the value to restore.
        if (!ReferenceEquals(walker, preObject))
        {
            animator = walker!.GetComponent<IAnimatorParameters>();
            if (animator is null)
            {
                Logger.WriteConsole(LogSeverity.Warning, "Animator is null");
                // Leaving before preObject is set makes the next start look for the animator
                // again.
                return;
            }
            hashID = AnimatorParameter.StringToHash(walkParamaterName.Value);
            prevValue = animator.GetBool(hashID);
            preObject = walker;
        }
        animator?.SetBool(hashID, boolValue.Value);
    }

    public override TaskResult OnUpdate()
    {
        if (targetTransform is null || targetTransform.IsDestroyed)
        {
            return TaskResult.Failure;
        }
        var target = targetPosition.Value;
        // The step starts at curPosition, so its length is one frame's travel: speed 5 over 0.02 s
        // gives 0.1 units.
        var step = StoryMath.MoveTowards(curPosition, target, speed.Value * StoryTask.Delta(this));
        targetTransform.Position = step;
        // Tested after the move, without snapping: from 0.15 units away, a step of 0.1 leaves 0.05
        // and counts as arrived.
        if (Vector3.Distance(step, target) > StoryMath.ArrivalDistance)
        {
            // Using the walker's own height keeps it from tilting up or down on slopes.
            StoryMath.LookAt(targetTransform, new Vector3(tmpVector3.X, step.Y, tmpVector3.Z));
            return TaskResult.Failure;
        }
        targetTransform.Rotation = targetQuaternion;
        // The saved value belongs to preObject, so it is written back only if that is still the
        // object being walked.
        if (ReferenceEquals(preObject, targetObject.Value))
        {
            animator?.SetBool(hashID, prevValue);
        }
        return TaskResult.Success;
    }

    public override void OnReset()
    {
        targetPosition = new SharedVector3();
        targetRotation = new SharedVector3();
        speed = new SharedFloat();
    }
}
