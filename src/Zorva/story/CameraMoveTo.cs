/*
 * Moves and turns an object towards a target pose by handing the start pose saved in OnStart to
 * SlideTo.Step. Because each step is measured from that saved pose, further progress needs a new
 * OnStart after a Failure.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.BehaviourTrees;

namespace Zorva;

/// <summary>One frame of a camera move: a slide that always turns as well.</summary>
public sealed class CameraMoveTo : ActionTask
{
    public SharedSceneObject targetObject = new();
    public SharedVector3 targetPosition = new();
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
        // The goal rotation is fixed here, whereas the goal position and speed are read at each
        // update.
        targetQuaternion = EulerAngles.ToQuaternion(targetRotation.Value);
    }

    /// <summary>
    /// Speed times frame time serves as both distance and turn fraction: speed 2 over 0.02 s gives
    /// 0.04 units and 4% of the turn. Success needs both position and rotation within tolerance.
    /// </summary>
    public override TaskResult OnUpdate() =>
        targetTransform is null || targetTransform.IsDestroyed
            ? TaskResult.Failure
            : SlideTo.Step(this, targetTransform, curPosition, curRotation, targetPosition.Value, targetQuaternion, true, speed.Value);

    public override void OnReset()
    {
        targetPosition = new SharedVector3();
        targetRotation = new SharedVector3();
        speed = new SharedFloat();
    }
}
