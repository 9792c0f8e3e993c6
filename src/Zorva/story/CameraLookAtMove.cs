/*
 * Moves a camera in a straight line towards a point while aiming it at an object. OnStart records
 * the start position and both transforms, and OnUpdate places the camera one frame's travel from
 * that recorded start. Failure also means "not there yet", so the task has to be started again for
 * the camera to get further.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.BehaviourTrees;

namespace Zorva;

/// <summary>One frame of a camera move that keeps looking at an object; succeeds (snapped) within 0.1 of the target.</summary>
public sealed class CameraLookAtMove : ActionTask
{
    public SharedSceneObject cameraObject = new();
    public SharedSceneObject lookAtObject = new();
    public SharedVector3 targetPosition = new();
    public Vector3 lookAtOffset;
    public float speed = 5f;

    public Transform? cameraTransform;
    public Transform? lookAtTransform;
    public Vector3 curPosition;
    public Vector3 lookAtPosition;

    public override void OnStart()
    {
        var cam = cameraObject.Value;
        cameraTransform = EngineObject.IsAlive(cam) ? cam!.Transform : null;
        var look = lookAtObject.Value;
        lookAtTransform = EngineObject.IsAlive(look) ? look!.Transform : null;
        if (cameraTransform is not null)
        {
            curPosition = cameraTransform.Position;
        }
    }

    public override TaskResult OnUpdate()
    {
        if (cameraTransform is null || cameraTransform.IsDestroyed)
        {
            return TaskResult.Failure;
        }
        // With no living object to look at, the aim falls back to the world origin plus the
        // offset.
        lookAtPosition = (lookAtTransform is { IsDestroyed: false } l ? l.Position : Vector3.Zero) + lookAtOffset;
        var target = targetPosition.Value;
        TaskResult result;
        // Arrival is tested before moving, so a step that reaches the target still returns Failure
        // and the next run succeeds.
        if (Vector3.Distance(cameraTransform.Position, target) <= StoryMath.ArrivalDistance)
        {
            cameraTransform.Position = target;
            result = TaskResult.Success;
        }
        else
        {
            // Measured from curPosition, not the present position: at speed 5 and a 0.02 s frame
            // the camera lands 0.1 units from the start.
            cameraTransform.Position = StoryMath.MoveTowards(curPosition, target, speed * StoryTask.Delta(this));
            result = TaskResult.Failure;
        }
        // Aiming comes after the move so that the rotation fits the new position.
        StoryMath.LookAt(cameraTransform, lookAtPosition);
        return result;
    }

    public override void OnReset()
    {
        targetPosition = new SharedVector3();
        lookAtPosition = Vector3.Zero;
        speed = 5f;
    }
}
