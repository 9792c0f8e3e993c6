/*
 * Eases a camera into place behind and above a followed object, one step per update. OnStart
 * resolves the camera's transform, while OnUpdate reads the followed object afresh, blends height
 * and yaw from the camera's present pose, then places and aims it. A step reports Success at once,
 * so continued following depends on the task being run again.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.BehaviourTrees;

namespace Zorva;

/// <summary>
/// One step of a follow shot: the camera eases to <see cref="followHeight"/> above the followed
/// object and round to its yaw, <see cref="followDistance"/> behind it, looking at it.
/// Fails without moving when there is nothing to follow.
/// </summary>
public sealed class CameraFollow : ActionTask
{
    public SharedSceneObject cameraObject = new();
    public SharedSceneObject followObject = new();
    public float followDistance = 5f;
    public float followHeight = 5f;
    public float rotationDamping = 0.5f;
    public float heightDamping = 0.5f;
    public float lookAtTargetHeight = 1.6f;

    public Transform? cameraTransform;
    public Vector2 velocity;
    public Vector3 tmpVec3;

    public override void OnStart()
    {
        var cam = cameraObject.Value;
        cameraTransform = EngineObject.IsAlive(cam) ? cam!.Transform : null;
        velocity = new Vector2(0.5f, 0.5f);
    }

    public override TaskResult OnUpdate()
    {
        var follow = followObject.Value;
        if (!EngineObject.IsAlive(follow) || cameraTransform is null || cameraTransform.IsDestroyed)
        {
            return TaskResult.Failure;
        }
        var dt = StoryTask.Delta(this);
        var target = follow!.Transform;
        var wantedHeight = target.Position.Y + followHeight;
        // The damping values are rates per second. With the camera at height 2, a wanted height of
        // 5, damping 0.5 and a frame of 0.02 s, the fraction is 0.01 and the new height 2.03.
        var height = StoryMath.Lerp(cameraTransform.Position.Y, wantedHeight, heightDamping * dt);
        // Blending goes the short way round: from 350 to 10 degrees the difference is +20, not
        // -340.
        var yaw = StoryMath.LerpAngle(EulerAngles.FromQuaternion(cameraTransform.Rotation).Y, EulerAngles.FromQuaternion(target.Rotation).Y, rotationDamping * dt);
        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(yaw * (MathF.PI / 180f), 0f, 0f));
        // At yaw 0 forward is +Z, so a distance of 5 puts the camera at the target's Z minus 5. Y
        // is then replaced by the eased height.
        tmpVec3 = target.Position - forward * followDistance;
        tmpVec3.Y = height;
        cameraTransform.Position = tmpVec3;
        StoryMath.LookAt(cameraTransform, target.Position + Vector3.UnitY * lookAtTargetHeight);
        return TaskResult.Success;
    }

    public override void OnReset()
    {
        followDistance = 5f;
        followHeight = 5f;
        rotationDamping = 0.5f;
        heightDamping = 0.5f;
    }
}
